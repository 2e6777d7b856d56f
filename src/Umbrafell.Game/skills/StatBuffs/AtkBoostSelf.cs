/*
 * Adds to the caster's own attackBuffPercent; Self turns the range highlight off.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class AtkBoostSelf : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
