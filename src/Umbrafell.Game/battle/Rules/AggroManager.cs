/*
 * Works on the bonus aggro kept in each unit's bonusStats and holds no state of its own. Hits and
 * wounds raise the bonus, healing and turn decay lower it, and it never gets above MaxAggro.
 * Target choice does not read the bonus directly but compares each unit's TotalAggro. The updating
 * methods ignore a null unit or one without data.
 */
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>How strongly a unit draws enemy attacks: a base by role plus a bonus that hits, heals, turns and taunts move.</summary>
public static class AggroManager
{
    public const float MaxAggro = 500f;
    public const float AggroWeight = 0.75f;
    public const float HealthAggroThreshold = 0.5f;
    public const float MaxHealthAggroAboveThreshold = 70f;
    public const float MaxHealthAggroBelowThreshold = 300f;
    public const float AttackerValue = 5f;
    public const float DefenderValue = 2.5f;
    public const float HealAggroReductionFactor = 0.6f;
    public const float AggroDecayRate = 0.9f;

    // Decay, heal reduction and a taunt's end store the value they work out (kept within 0..MaxAggro), so that
    // aggro can fall again; raising it is capped as before.
    static void StoreBonus(Unit unit, float value) =>
        unit.unitData.bonusStats.aggro = Math.Clamp(value, 0f, MaxAggro);

    /// <summary>Adds the wound term and the weighted amount to the bonus aggro; a negative amount (a taunt ending) may lower it.</summary>
    public static void UpdateAggro(Unit? unit, float amount)
    {
        if (unit?.unitData == null) return;
        var stats = unit.unitData.stats;
        float max = stats.MaxHealth();
        // With no maximum health the ratio is 0, which counts as fully wounded.
        float r = max > 0f ? stats.health / max : 0f;
        float w = r < HealthAggroThreshold ? MaxHealthAggroBelowThreshold : MaxHealthAggroAboveThreshold;
        // The wound term jumps below half health. For a bonus of 0 and an amount of 5, a unit at
        // 80 of 100 gets 0.2 * 70 + 3.75 = 17.75, while one at 40 of 100 gets 0.6 * 300 + 3.75 =
        // 183.75.
        float worked = unit.unitData.bonusStats.aggro + (1f - r) * w + AggroWeight * amount;
        if (amount >= 0f) unit.unitData.bonusStats.aggro = MathF.Min(worked, MaxAggro);
        else StoreBonus(unit, worked);
    }

    /// <summary>
    /// One exchange of blows: the attacker's weighted amount is 3.75 and the defender's 1.875, each
    /// with its own wound term on top.
    /// </summary>
    public static void UpdateAggro(Unit? attacker, Unit? defender)
    {
        UpdateAggro(attacker, AttackerValue);
        UpdateAggro(defender, DefenderValue);
    }

    public static void ReduceAggroOnHeal(Unit? unit, float healAmount)
    {
        if (unit?.unitData == null) return;
        float max = unit.unitData.stats.MaxHealth();
        if (max <= 0f) return;
        // Goes by the share of maximum health healed: 20 of 100 takes off 0.2 * 500 * 0.6 = 60,
        // and the bonus stops at 0.
        StoreBonus(unit, unit.unitData.bonusStats.aggro - healAmount / max * MaxAggro * HealAggroReductionFactor);
    }

    public static void ApplyTurnBasedAggroDecay(Unit? unit)
    {
        if (unit?.unitData == null) return;
        // Each call keeps nine tenths: 100 becomes 90, then 81.
        StoreBonus(unit, AggroDecayRate * unit.unitData.bonusStats.aggro);
    }

    public static Unit? GetTargetWithHighestAggro(IReadOnlyList<Unit>? attackableTargets)
    {
        if (attackableTargets == null || attackableTargets.Count == 0) return null;
        Unit best = attackableTargets[0];
        float bestAggro = GetAggro(best);
        for (int i = 1; i < attackableTargets.Count; i++)
        {
            float a = GetAggro(attackableTargets[i]);
            // Strictly greater, so on a tie the unit earlier in the list is kept and the caller's
            // order decides.
            if (a > bestAggro)
            {
                best = attackableTargets[i];
                bestAggro = a;
            }
        }
        return best;
    }

    public static float GetAggro(Unit unit) => unit.unitData.stats.TotalAggro;

    public static float GetBaseAggro(UnitBaseStat? unitBaseStat) => unitBaseStat?.type switch
    {
        UnitType.Attacker => 20f,
        UnitType.Defender => 20f,
        UnitType.Supporter => 30f,
        UnitType.Mage => 30f,
        UnitType.Booster => 40f,
        UnitType.Healer => 60f,
        UnitType.Assassin => 10f,
        UnitType.Tanker => 40f,
        _ => 0f,
    };

    public static float GetHighestAggroValue(IReadOnlyList<Unit>? attackableTargets)
    {
        if (attackableTargets == null || attackableTargets.Count == 0) return 0f;
        float best = float.NegativeInfinity;
        foreach (var u in attackableTargets) best = MathF.Max(best, GetAggro(u));
        return best;
    }

    public static float BuffTypeAggro(SkillStyle skillStyle) => skillStyle switch
    {
        SkillStyle.Debuff => 4f,
        SkillStyle.Buff => 3f,
        _ => 0f,
    };
}
