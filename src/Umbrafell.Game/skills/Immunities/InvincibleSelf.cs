/*
 * Aims the shield of InvincibleBase through the Self target type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class InvincibleSelf : InvincibleBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
