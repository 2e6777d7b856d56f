/*
 * Follows the inherited heal with SpdBoostLow on the healed ally.
 */
namespace Umbrafell.SkillEffects;

public sealed class RapidRecovery : RecoveryWithBuffBase
{
    protected override string SubSkillName => "SpdBoostLow";
}
