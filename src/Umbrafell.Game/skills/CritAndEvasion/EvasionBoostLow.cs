/*
 * Raises evasion for one ally, drawn at random from the candidates that EvasionBuffBase found in
 * range.
 */
using Umbrafell.Battle;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

public sealed class EvasionBoostLow : EvasionBuffBase
{
    protected override List<Unit> GetTargets(Unit caster, List<Unit> candidates) => SkillSteps.OneAtRandom(candidates);
}
