/*
 * Follows the inherited heal with AtkBoostLow on the healed ally.
 */
namespace Umbrafell.SkillEffects;

public sealed class FierceRecovery : RecoveryWithBuffBase
{
    protected override string SubSkillName => "AtkBoostLow";
}
