/*
 * Haste whose target type is every ally within the skill's range.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class HasteAll : HasteBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
