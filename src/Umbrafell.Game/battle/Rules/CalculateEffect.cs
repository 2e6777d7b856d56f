/*
 * Works out a chance in percent from both units' stats, clamps it to the bounds of its type, and
 * compares it with a roll from the shared generator. ResolveEffect is the entry that sends evasion
 * down its own formula and the other types down the general one. The chance methods draw nothing,
 * so they can be called without advancing the random sequence.
 */
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The chance rolls of evasion, criticals and skills, each bounded by its type.</summary>
public static class CalculateEffect
{
    public static bool ResolveEffect(EffectType type, Unit caster, Unit target) =>
        type == EffectType.Evasion ? ResolveEvasion(type, caster, target) : ResolveGeneralEffect(type, caster, target);

    public static float EvasionChance(Unit attacker, Unit defender)
    {
        float chance = defender.unitData.stats.TotalEvasionRate;
        int attackerSize = (int)attacker.unitData.UnitBaseStat.size, defenderSize = (int)defender.unitData.UnitBaseStat.size;
        // Each size step in the attacker's favour adds 10 points; a smaller attacker changes
        // nothing. With evasion 20, two steps and accuracy 15, the chance is 20 + 20 - 15 = 25.
        if (attackerSize > defenderSize) chance += (attackerSize - defenderSize) * 0.1f * 100f;
        chance -= attacker.unitData.stats.TotalAccuracyRate;
        var (min, max) = GetMinMaxEffectRate(EffectType.Evasion);
        return Math.Clamp(chance, min, max);
    }

    public static bool ResolveEvasion(EffectType type, Unit attacker, Unit defender) =>
        Roll0To100() < EvasionChance(attacker, defender);

    public static float GeneralChance(EffectType type, Unit caster, Unit target)
    {
        var (rate, resistance) = GetEffectStats(type, caster, target);
        // Rate 50, resistance 20, a rank lead of 2 and an elemental advantage give 50 - 20 + 4 +
        // 10 = 44.
        float chance = rate - resistance
                       + 2f * (caster.unitData.unitSaveData.rank - target.unitData.unitSaveData.rank)
                       + CalculateAffinity.GetAffinityEffectRate(caster.unitData.UnitBaseStat.attribute, target.unitData.UnitBaseStat.attribute);
        var (min, max) = GetMinMaxEffectRate(type);
        return Math.Clamp(chance, min, max);
    }

    public static bool ResolveGeneralEffect(EffectType type, Unit caster, Unit target) =>
        Roll0To100() < GeneralChance(type, caster, target);

    public static (float rate, float resistance) GetEffectStats(EffectType type, Unit caster, Unit target) => type switch
    {
        EffectType.Skill => (caster.unitData.stats.TotalSkillRate, target.unitData.stats.TotalSkillResistanceRate),
        EffectType.Critical => (caster.unitData.stats.TotalCriticalRate, target.unitData.stats.TotalCriticalResistanceRate),
        _ => (0f, 0f),
    };

    /// <summary>
    /// A type without an entry here is clamped to 0 whatever its stats, and Math.Clamp throws if a
    /// minimum exceeds its maximum.
    /// </summary>
    public static (float min, float max) GetMinMaxEffectRate(EffectType type) => type switch
    {
        EffectType.Evasion => (0.5f, 65f),
        EffectType.Critical => (5f, 90f),
        EffectType.Skill => (35f, 95f),
        _ => (0f, 0f),
    };

    static float Roll0To100() => Rng.Shared.Range(0f, 100f);
}
