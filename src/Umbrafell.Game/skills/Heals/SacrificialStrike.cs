/*
 * Chains RecoveryHigh, which heals the wounded ally with the least health.
 */
namespace Umbrafell.SkillEffects;

public sealed class SacrificialStrike : SacrificialBase
{
    protected override string SubSkillName => "RecoveryHigh";
}
