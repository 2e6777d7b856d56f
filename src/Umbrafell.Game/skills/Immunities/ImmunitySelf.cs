/*
 * Aims the buff inherited from ImmunityBase through the Self target type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class ImmunitySelf : ImmunityBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}
