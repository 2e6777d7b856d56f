/*
 * Names SleepHigh as the sub-skill of this magic counter.
 */
namespace Umbrafell.SkillEffects;

public sealed class SleepRetaliation : CounterMagicSkillBase
{
    protected override string SubSkillName => "SleepHigh";
}
