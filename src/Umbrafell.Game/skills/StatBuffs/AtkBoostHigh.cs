/*
 * Adds to attackBuffPercent on what the RandomAlly search returns, range highlighted.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class AtkBoostHigh : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
