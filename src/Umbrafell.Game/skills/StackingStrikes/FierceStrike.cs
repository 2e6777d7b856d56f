/*
 * Stacks on attack and names AtkBoostLow as its extra skill.
 */
namespace Umbrafell.SkillEffects;

public sealed class FierceStrike : AttackStrikeBase
{
    protected override string ExtraSkillName => "AtkBoostLow";
}
