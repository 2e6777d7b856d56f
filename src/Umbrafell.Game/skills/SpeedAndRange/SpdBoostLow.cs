/*
 * Not limited to the caster: SpdBoostBase draws one ally in range.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpdBoostLow : SpdBoostBase
{
    protected override bool TargetSelfOnly => false;
}
