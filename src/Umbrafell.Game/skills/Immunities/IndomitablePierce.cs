/*
 * Names "DefBoostLow" as the skill PierceBase chains after breaking defence.
 */
namespace Umbrafell.SkillEffects;

public sealed class IndomitablePierce : PierceBase
{
    protected override string SubSkillName => "DefBoostLow";
}
