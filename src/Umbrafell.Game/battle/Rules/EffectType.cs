/*
 * Picks the formula, stats and bounds of a CalculateEffect roll.
 */
namespace Umbrafell.Battle;

public enum EffectType
{
    None = 0,
    Evasion = 1,
    Critical = 2,
    Skill = 3,
}
