/*
 * Stacks on maximum health and names CritBoostMid as its extra skill.
 */
namespace Umbrafell.SkillEffects;

public sealed class TranscendentCrash : HealthCrashBase
{
    protected override string ExtraSkillName => "CritBoostMid";
}
