/*
 * Purifies the caster alone, without the area highlight; the base still filters it through
 * IsPurifiable.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DebuffCleanseSelf : PurificationBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;

    protected override List<Unit> GetTargets(Unit caster, int skillRange) => new() { caster };
}
