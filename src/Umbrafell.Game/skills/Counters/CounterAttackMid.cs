/*
 * Shares CounterAttackHigh's chance and evasion rule; damage scales with the skill's finalValue.
 */
namespace Umbrafell.SkillEffects;

public sealed class CounterAttackMid : CounterAttackSkillBase
{
    protected override float ChanceRate => 50f;
    protected override bool EvasionCheck => false;
}
