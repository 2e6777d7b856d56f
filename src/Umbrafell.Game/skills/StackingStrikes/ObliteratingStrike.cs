/*
 * Stacks on attack and names AtkBoostMid as its extra skill.
 */
namespace Umbrafell.SkillEffects;

public sealed class ObliteratingStrike : AttackStrikeBase
{
    protected override string ExtraSkillName => "AtkBoostMid";
}
