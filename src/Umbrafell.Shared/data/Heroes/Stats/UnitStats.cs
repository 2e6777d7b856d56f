/*
 * Turns a hero's base block, bonus blocks, awakening and set bonuses into the stats that are shown
 * and fought with. Most stats come as a Base, Bonus and Total triple. Primaries are worked out
 * first, the rates are built from them, and health, attack and defense pass them on to
 * CalculateCapabilities. Bonus values may be negative, and totals of primaries, aggro, rates and
 * movement are floored at 0. GetBaseStat and GetBonusStat give the same values by AllStat key.
 */
namespace Umbrafell.Data;

/// <summary>
/// The stat evaluator of one runtime hero. Nothing is cached: every read recomputes from the hero's blocks,
/// record, status effects and set counts, so any change shows in the next read.
/// </summary>
public sealed class UnitStats
{
    /// <summary>The divisor of the rate formulas.</summary>
    public const float RateValue = 6f;

    /// <summary>An assassin's base evasion divides by RateValue minus this.</summary>
    public const float AssassinEvasionBonusRate = 2f;

    /// <summary>
    /// Held by reference, so the properties below follow whatever blocks and record the hero has at
    /// the time of the read.
    /// </summary>
    private readonly UnitData _unit;

    /// <summary>The hero's current health in battle, kept by the battle's health rules.</summary>
    public float health;

    public UnitStats(UnitData unit) => _unit = unit;

    public UnitBaseStatBlock BaseStats => _unit.baseStats;
    public UnitBonusFlatStatBlock BonusFlatStats => _unit.bonusStats;
    public UnitBonusPercentStatBlock BonusPercentStats => _unit.percentStats;

    private UnitBaseStat Def => _unit.UnitBaseStat;
    /// <summary>
    /// Multiplies the per-level gain in the definition: a base of 10 with a gain of 2 at awakening
    /// level 3 gives 16. Reading it needs a save record; a null one throws.
    /// </summary>
    private int Awaken => _unit.unitSaveData.awakenLevel;

    public bool AssassinCheck() => Def.type == UnitType.Assassin;

    // Primaries: awakening adds to the base; the percent block scales the flat bonus only.
    public float BaseStrength => BaseStats.strength + Def.awakenedStrength * Awaken;
    public float BaseIntelligence => BaseStats.intelligence + Def.awakenedIntelligence * Awaken;
    public float BaseEndurance => BaseStats.endurance + Def.awakenedEndurance * Awaken;
    public float BaseDexterity => BaseStats.dexterity + Def.awakenedDexterity * Awaken;
    public float BaseQuickness => BaseStats.quickness + Def.awakenedQuickness * Awaken;

    /// <summary>
    /// Not floored, so a negative flat bonus stays negative and also lowers the rates that are
    /// built on it.
    /// </summary>
    public float BonusStrength => Scaled(BonusFlatStats.strength, BonusPercentStats.strength);
    public float BonusIntelligence => Scaled(BonusFlatStats.intelligence, BonusPercentStats.intelligence);
    public float BonusEndurance => Scaled(BonusFlatStats.endurance, BonusPercentStats.endurance);
    public float BonusDexterity => Scaled(BonusFlatStats.dexterity, BonusPercentStats.dexterity);
    public float BonusQuickness => Scaled(BonusFlatStats.quickness, BonusPercentStats.quickness);

    /// <summary>
    /// The floor applies to the sum only: base 30 with bonus -40 gives 0, while the two parts keep
    /// their values.
    /// </summary>
    public float TotalStrength => Floor0(BaseStrength + BonusStrength);
    public float TotalIntelligence => Floor0(BaseIntelligence + BonusIntelligence);
    public float TotalEndurance => Floor0(BaseEndurance + BonusEndurance);
    public float TotalDexterity => Floor0(BaseDexterity + BonusDexterity);
    public float TotalQuickness => Floor0(BaseQuickness + BonusQuickness);

    public float BaseAggro => BaseStats.aggro;
    public float BonusAggro => Scaled(BonusFlatStats.aggro, BonusPercentStats.aggro);
    public float TotalAggro => Floor0(BaseAggro + BonusAggro);

    // Rates: a trunc of the primaries over 6 (an assassin's base evasion over 4), plus percent and set parts.
    public float BaseEvasionRate => Trunc((BaseDexterity + BaseQuickness) / (AssassinCheck() ? RateValue - AssassinEvasionBonusRate : RateValue));
    /// <summary>
    /// The bonus part divides by 6 for every role; the assassin's smaller divisor applies to the
    /// base part alone. With base dexterity 20 and quickness 15, the base rate is 5, or 8 for an
    /// assassin.
    /// </summary>
    public float BonusEvasionRate => BonusRate(BonusDexterity + BonusQuickness, BonusPercentStats.evasionRate, "Evasion");
    public float TotalEvasionRate => Floor0(BaseEvasionRate + BonusEvasionRate);

    public float BaseAccuracyRate => Trunc((BaseStrength + BaseDexterity) / RateValue);
    public float BonusAccuracyRate => BonusRate(BonusStrength + BonusDexterity, BonusPercentStats.accuracyRate, "Accuracy");
    /// <summary>
    /// Base and bonus are truncated separately before they are added, so fractions do not combine:
    /// primaries of 35 and 7 give 5 + 1 = 6, although 42 / 6 is 7.
    /// </summary>
    public float TotalAccuracyRate => Floor0(BaseAccuracyRate + BonusAccuracyRate);

    public float BaseCriticalRate => Trunc((BaseIntelligence + BaseDexterity) / RateValue);
    public float BonusCriticalRate => BonusRate(BonusIntelligence + BonusDexterity, BonusPercentStats.criticalRate, "Critical");
    public float TotalCriticalRate => Floor0(BaseCriticalRate + BonusCriticalRate);

    public float BaseCriticalResistanceRate => Trunc((BaseIntelligence + BaseEndurance) / RateValue);
    public float BonusCriticalResistanceRate => BonusRate(BonusIntelligence + BonusEndurance, BonusPercentStats.criticalResistanceRate, "CriticalResistance");
    public float TotalCriticalResistanceRate => Floor0(BaseCriticalResistanceRate + BonusCriticalResistanceRate);

    public float BaseSkillRate => Trunc((BaseQuickness + BaseEndurance) / RateValue);
    public float BonusSkillRate => BonusRate(BonusQuickness + BonusEndurance, BonusPercentStats.skillRate, "Skill");
    public float TotalSkillRate => Floor0(BaseSkillRate + BonusSkillRate);

    public float BaseSkillResistanceRate => Trunc((BaseStrength + BaseIntelligence) / RateValue);
    public float BonusSkillResistanceRate => BonusRate(BonusStrength + BonusIntelligence, BonusPercentStats.skillResistanceRate, "SkillResistance");
    public float TotalSkillResistanceRate => Floor0(BaseSkillResistanceRate + BonusSkillResistanceRate);

    /// <summary>
    /// Sums three primaries where the other rates sum two, still over the same divisor.
    /// </summary>
    public float BaseCriticalDamageRate => Trunc((BaseStrength + BaseQuickness + BaseEndurance) / RateValue);
    public float BonusCriticalDamageRate => BonusRate(BonusStrength + BonusQuickness + BonusEndurance, BonusPercentStats.criticalDamageRate, "CriticalDamage");
    public float TotalCriticalDamageRate => Floor0(BaseCriticalDamageRate + BonusCriticalDamageRate);

    public float BasePierceRate => BaseStats.pierceRate;
    /// <summary>
    /// Pierce takes nothing from the primaries: its base comes from the base block, and its bonus
    /// is percent points plus set points.
    /// </summary>
    public float BonusPierceRate => BonusPercentStats.pierceRate + CalculateCapabilities.ApplyEquipmentSetBonusFlat(_unit, "Pierce");
    public float TotalPierceRate => Floor0(BasePierceRate + BonusPierceRate);

    public int BaseMovementCount => BaseStats.movementCount;
    /// <summary>
    /// The cast drops the fraction of the summed set bonus, toward zero: 1.9 adds 1.
    /// </summary>
    public int BonusMovementCount => BonusFlatStats.movementCount + (int)CalculateCapabilities.ApplyEquipmentSetBonusFlat(_unit, "MovementCount");
    public int TotalMovementCount => Math.Max(0, BaseMovementCount + BonusMovementCount);

    public int BaseMovementDistance => BaseStats.movementDistance;
    public int BonusMovementDistance => BonusFlatStats.movementDistance + (int)CalculateCapabilities.ApplyEquipmentSetBonusFlat(_unit, "MovementDistance");
    public int TotalMovementDistance => Math.Max(0, BaseMovementDistance + BonusMovementDistance);

    /// <summary>
    /// Uses floored totals and set bonuses, while BaseMaxHealth uses base primaries without sets.
    /// Level and rank growth apply to both.
    /// </summary>
    public float MaxHealth() => CalculateCapabilities.CalculateHealth(_unit, TotalStrength, TotalEndurance, true);
    public float BaseMaxHealth() => CalculateCapabilities.CalculateHealth(_unit, BaseStrength, BaseEndurance, false);
    /// <summary>
    /// Found by subtraction, so it also contains the level and rank growth on the bonus primaries.
    /// The flat health given to extra-large heroes is in both terms and cancels out.
    /// </summary>
    public float BonusMaxHealth() => MaxHealth() - BaseMaxHealth();

    public float Attack() => CalculateCapabilities.CalculateAttack(_unit, TotalStrength, TotalIntelligence, true);
    public float BaseAttack() => CalculateCapabilities.CalculateAttack(_unit, BaseStrength, BaseIntelligence, false);
    /// <summary>
    /// Includes flat attack, set bonuses and current buffs and debuffs, so a debuff can make it
    /// negative. If attack is 100 before equipment with no bonus primaries or sets, a flat 10 and a
    /// 20 percent buff give (100 + 10) * 1.2 = 132, a bonus of 32.
    /// </summary>
    public float BonusAttack() => Attack() - BaseAttack();

    public float Defense() => CalculateCapabilities.CalculateDefense(_unit, TotalEndurance, true);
    public float BaseDefense() => CalculateCapabilities.CalculateDefense(_unit, BaseEndurance, false);
    public float BonusDefense() => Defense() - BaseDefense();

    /// <summary>
    /// Reads dexterity and quickness from the definition, so awakening and bonus primaries do not
    /// change it; only set bonuses and flat attack speed do.
    /// </summary>
    public float AttackSpeed() => CalculateCapabilities.CalculateAttackSpeed(_unit, true);
    public float BaseAttackSpeed() => CalculateCapabilities.CalculateAttackSpeed(_unit, false);
    /// <summary>
    /// Both terms are held at 1 or more before the subtraction, so a small bonus can vanish: 0.5
    /// raised to 0.8 still gives 1 - 1 = 0.
    /// </summary>
    public float BonusAttackSpeed() => AttackSpeed() - BaseAttackSpeed();

    /// <summary>
    /// Level and rank growth is part of the base for health, attack and defense. A key without a
    /// case gives 0.
    /// </summary>
    public float GetBaseStat(AllStat key) => key switch
    {
        AllStat.Health => BaseMaxHealth(),
        AllStat.Attack => BaseAttack(),
        AllStat.Defense => BaseDefense(),
        AllStat.Speed => BaseAttackSpeed(),
        AllStat.Strength => BaseStrength,
        AllStat.Intelligence => BaseIntelligence,
        AllStat.Endurance => BaseEndurance,
        AllStat.Dexterity => BaseDexterity,
        AllStat.Quickness => BaseQuickness,
        AllStat.EvasionRate => BaseEvasionRate,
        AllStat.AccuracyRate => BaseAccuracyRate,
        AllStat.CriticalRate => BaseCriticalRate,
        AllStat.CriticalResistanceRate => BaseCriticalResistanceRate,
        AllStat.SkillRate => BaseSkillRate,
        AllStat.SkillResistanceRate => BaseSkillResistanceRate,
        AllStat.CriticalDamageRate => BaseCriticalDamageRate,
        AllStat.PierceRate => BasePierceRate,
        AllStat.MovementCount => BaseMovementCount,
        AllStat.MovementDistance => BaseMovementDistance,
        _ => 0f,
    };

    /// <summary>
    /// Adding this to GetBaseStat can fall below the total, because the floor is applied only
    /// there: base 5 and bonus -8 make -3, but the total is 0.
    /// </summary>
    public float GetBonusStat(AllStat key) => key switch
    {
        AllStat.Health => BonusMaxHealth(),
        AllStat.Attack => BonusAttack(),
        AllStat.Defense => BonusDefense(),
        AllStat.Speed => BonusAttackSpeed(),
        AllStat.Strength => BonusStrength,
        AllStat.Intelligence => BonusIntelligence,
        AllStat.Endurance => BonusEndurance,
        AllStat.Dexterity => BonusDexterity,
        AllStat.Quickness => BonusQuickness,
        AllStat.EvasionRate => BonusEvasionRate,
        AllStat.AccuracyRate => BonusAccuracyRate,
        AllStat.CriticalRate => BonusCriticalRate,
        AllStat.CriticalResistanceRate => BonusCriticalResistanceRate,
        AllStat.SkillRate => BonusSkillRate,
        AllStat.SkillResistanceRate => BonusSkillResistanceRate,
        AllStat.CriticalDamageRate => BonusCriticalDamageRate,
        AllStat.PierceRate => BonusPierceRate,
        AllStat.MovementCount => BonusMovementCount,
        AllStat.MovementDistance => BonusMovementDistance,
        _ => 0f,
    };

    /// <summary>
    /// The percent and set parts are added after the truncation and keep their fractions: primaries
    /// of 7, percent 2.5 and a set bonus of 3 give 1 + 2.5 + 3 = 6.5. The set key must match the
    /// name used in the set's bonuses, or that part is 0.
    /// </summary>
    private float BonusRate(float bonusPrimaries, float percent, string setKey) =>
        Trunc(bonusPrimaries / RateValue) + percent + CalculateCapabilities.ApplyEquipmentSetBonusFlat(_unit, setKey);

    /// <summary>
    /// A percent of 20 turns a flat 50 into 60; -100 cancels the flat bonus, and anything lower
    /// reverses its sign.
    /// </summary>
    private static float Scaled(float flat, float percent) => flat * (1f + percent * 0.01f);

    private static float Floor0(float v) => MathF.Max(0f, v);

    /// <summary>Toward zero: -1.5 gives -1.</summary>
    private static float Trunc(float v) => MathF.Truncate(v);
}
