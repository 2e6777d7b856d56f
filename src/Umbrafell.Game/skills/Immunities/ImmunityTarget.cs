/*
 * Aims the buff inherited from ImmunityBase through the RandomAlly target type.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class ImmunityTarget : ImmunityBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}
