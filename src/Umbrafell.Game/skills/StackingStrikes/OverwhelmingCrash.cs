/*
 * Stacks on maximum health and names CritBoostLow as its extra skill.
 */
namespace Umbrafell.SkillEffects;

public sealed class OverwhelmingCrash : HealthCrashBase
{
    protected override string ExtraSkillName => "CritBoostLow";
}
