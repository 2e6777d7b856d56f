/*
 * Chains FullRecoveryHigh, which heals allies in range by their maximum health.
 */
namespace Umbrafell.SkillEffects;

public sealed class SacrificialBurst : SacrificialBase
{
    protected override string SubSkillName => "FullRecoveryHigh";
}
