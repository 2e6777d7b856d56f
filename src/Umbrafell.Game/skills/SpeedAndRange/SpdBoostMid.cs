/*
 * Leaves the choice to SpdBoostBase's random draw among allies in range.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdBoostMid : SpdBoostBase
{
    protected override bool TargetSelfOnly => false;
}
