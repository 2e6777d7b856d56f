/*
 * Adds to defenseBuffPercent for RandomAlly targets; SkillName comes from this type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DefBoostLow : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
