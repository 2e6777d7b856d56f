/*
 * Adds to attackBuffPercent for RandomAlly targets, looked up under its type name.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class AtkBoostMid : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
