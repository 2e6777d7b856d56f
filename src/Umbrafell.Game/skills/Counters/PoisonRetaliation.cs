/*
 * Names PoisonHigh as the sub-skill of this magic counter.
 */
namespace Umbrafell.SkillEffects;

public sealed class PoisonRetaliation : CounterMagicSkillBase
{
    protected override string SubSkillName => "PoisonHigh";
}
