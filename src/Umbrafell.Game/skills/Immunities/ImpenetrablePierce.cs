/*
 * Names "CritBoostLow" as the skill PierceBase chains after breaking defence.
 */
namespace Umbrafell.SkillEffects;

public sealed class ImpenetrablePierce : PierceBase
{
    protected override string SubSkillName => "CritBoostLow";
}
