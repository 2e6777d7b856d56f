/*
 * Names FlameHigh as the sub-skill of this magic counter.
 */
namespace Umbrafell.SkillEffects;

public sealed class FlameRetaliation : CounterMagicSkillBase
{
    protected override string SubSkillName => "FlameHigh";
}
