/*
 * Sets up a counterattack with a chance rate of 200 and the evasion check on.
 */
namespace Umbrafell.SkillEffects;

/// <summary>Answers every dodged attack.</summary>
public sealed class EvasionRiposte : CounterAttackSkillBase
{
    protected override float ChanceRate => 200f;
    protected override bool EvasionCheck => true;
}
