/*
 * Sends the critical boost to a RandomAlly target, leaving the rest to CritBoostBase.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class CritBoostMid : CritBoostBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
