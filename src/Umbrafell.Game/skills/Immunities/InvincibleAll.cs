/*
 * Aims the shield of InvincibleBase through the SkillRangeAllAlly target type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class InvincibleAll : InvincibleBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
