/*
 * Reduces two elements to 1, 0 or -1 from the attacker's side, which the public helpers turn into
 * a rate in percentage points (10, 0 or -10) or a yes/no answer.
 */
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>The element cycle: Water beats Fire, Fire beats Earth, Earth beats Water.</summary>
public static class CalculateAffinity
{
    static UnitAttribute Beats(UnitAttribute a) => a switch
    {
        UnitAttribute.Water => UnitAttribute.Fire,
        UnitAttribute.Fire => UnitAttribute.Earth,
        UnitAttribute.Earth => UnitAttribute.Water,
        _ => UnitAttribute.Neutral,
    };

    public static int DetermineAffinityRelation(UnitAttribute attacker, UnitAttribute defender)
    {
        // Beats maps Neutral to itself, so without this guard Neutral against Neutral would count
        // as an advantage.
        if (attacker == UnitAttribute.Neutral || defender == UnitAttribute.Neutral) return 0;
        if (Beats(attacker) == defender) return 1;
        // Equal elements match neither test and end at 0.
        if (Beats(defender) == attacker) return -1;
        return 0;
    }

    public static float GetAffinityEffectRate(UnitAttribute attacker, UnitAttribute defender) =>
        DetermineAffinityRelation(attacker, defender) * 10f;

    public static bool HasAffinityAdvantage(Unit attacker, Unit defender) =>
        DetermineAffinityRelation(attacker.unitData.UnitBaseStat.attribute, defender.unitData.UnitBaseStat.attribute) == 1;
}
