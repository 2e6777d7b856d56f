/*
 * Asks for allies in skill range; the base still drops confused ones.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class ImmunityAll : ImmunityBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}
