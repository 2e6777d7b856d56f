/*
 * Counters half of the attacks that the caster did not evade.
 */
namespace Umbrafell.SkillEffects;

public sealed class CounterAttackHigh : CounterAttackSkillBase
{
    protected override float ChanceRate => 50f;
    protected override bool EvasionCheck => false;
}
