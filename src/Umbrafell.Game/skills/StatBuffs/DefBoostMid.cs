/*
 * Adds to defenseBuffPercent for RandomAlly targets, looked up under its type name.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DefBoostMid : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
