/*
 * Aims the shield of InvincibleBase through the RandomAlly target type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class InvincibleTarget : InvincibleBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
