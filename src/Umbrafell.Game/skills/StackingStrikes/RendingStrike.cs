/*
 * Stacks in attackMultiplierStackCount, the counter all AttackStrikeBase skills share.
 */
namespace Umbrafell.SkillEffects;

public sealed class RendingStrike : AttackStrikeBase
{
    protected override string ExtraSkillName => "";
}
