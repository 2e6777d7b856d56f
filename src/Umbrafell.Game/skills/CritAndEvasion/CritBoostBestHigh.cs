/*
 * Sends the critical boost to SkillRangeAllAlly targets instead of a single ally.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class CritBoostBestHigh : CritBoostBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
