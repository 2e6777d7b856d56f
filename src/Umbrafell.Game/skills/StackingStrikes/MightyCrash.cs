/*
 * Stacks in healthMultiplierStackCount, the counter all HealthCrashBase skills share.
 */
namespace Umbrafell.SkillEffects;

public sealed class MightyCrash : HealthCrashBase
{
    protected override string ExtraSkillName => "";
}
