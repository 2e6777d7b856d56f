/*
 * Purifies the purifiable allies within the skill's range, highlighting that area first.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class PurificationAll : PurificationBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
