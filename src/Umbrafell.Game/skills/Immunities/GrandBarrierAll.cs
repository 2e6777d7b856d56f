/*
 * Sets the shared invincibility effect to target allies within skill range.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class GrandBarrierAll : InvincibleBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
