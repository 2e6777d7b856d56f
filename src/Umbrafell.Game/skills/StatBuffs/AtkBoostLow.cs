/*
 * Adds to attackBuffPercent for RandomAlly targets; SkillName comes from this type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class AtkBoostLow : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
