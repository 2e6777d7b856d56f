/*
 * Boosts the caster itself, without a draw or a displayed area.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdBoostSelf : SpdBoostBase
{
    protected override bool TargetSelfOnly => true;
}
