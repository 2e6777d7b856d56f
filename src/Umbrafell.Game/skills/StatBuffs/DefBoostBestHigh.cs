/*
 * Adds to defenseBuffPercent on SkillRangeAllAlly targets, after highlighting the range.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DefBoostBestHigh : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
