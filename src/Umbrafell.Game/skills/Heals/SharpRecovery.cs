/*
 * Follows the inherited heal with CritBoostLow on the healed ally.
 */
namespace Umbrafell.SkillEffects;

public sealed class SharpRecovery : RecoveryWithBuffBase
{
    protected override string SubSkillName => "CritBoostLow";
}
