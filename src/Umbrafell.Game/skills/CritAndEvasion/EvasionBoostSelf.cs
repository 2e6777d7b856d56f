/*
 * Raises the caster's own evasion: the caster is the sole candidate, so no range is searched or
 * shown.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class EvasionBoostSelf : EvasionBuffBase
{
    protected override bool ShowAreaTile => false;
    protected override List<Unit> GetCandidates(Unit caster, int skillRange) => new() { caster };
    protected override List<Unit> GetTargets(Unit caster, List<Unit> candidates) => candidates;
}
