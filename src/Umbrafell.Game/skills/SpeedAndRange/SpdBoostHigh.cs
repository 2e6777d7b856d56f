/*
 * Boosts one ally drawn at random from those in range.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdBoostHigh : SpdBoostBase
{
    protected override bool TargetSelfOnly => false;
}
