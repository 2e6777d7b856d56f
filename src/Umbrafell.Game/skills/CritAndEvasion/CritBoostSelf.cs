/*
 * Sends the critical boost to the Self target, leaving the rest to CritBoostBase.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class CritBoostSelf : CritBoostBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
