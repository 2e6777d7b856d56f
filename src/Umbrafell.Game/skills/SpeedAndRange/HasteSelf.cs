/*
 * Haste whose target type is the caster alone.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class HasteSelf : HasteBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
