/*
 * Adds to attackBuffPercent on SkillRangeAllAlly targets, after highlighting the range.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class AtkBoostBestHigh : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
