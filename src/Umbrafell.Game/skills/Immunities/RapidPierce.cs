/*
 * Names "SpdBoostLow" as the skill PierceBase chains after breaking defence.
 */
namespace Umbrafell.SkillEffects;

public sealed class RapidPierce : PierceBase
{
    protected override string SubSkillName => "SpdBoostLow";
}
