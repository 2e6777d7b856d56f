/*
 * Follows the inherited heal with DefBoostLow on the healed ally.
 */
namespace Umbrafell.SkillEffects;

public sealed class FortifiedRecovery : RecoveryWithBuffBase
{
    protected override string SubSkillName => "DefBoostLow";
}
