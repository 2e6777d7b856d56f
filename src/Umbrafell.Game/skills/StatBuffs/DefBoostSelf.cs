/*
 * Adds to the caster's own defenseBuffPercent; Self turns the range highlight off.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class DefBoostSelf : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
