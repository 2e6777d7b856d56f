/*
 * Adds to defenseBuffPercent on what the RandomAlly search returns, range highlighted.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DefBoostHigh : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
