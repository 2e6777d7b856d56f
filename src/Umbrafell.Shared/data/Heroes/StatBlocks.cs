/*
 * Keeps the raw inputs of a hero's stats in three mutable blocks: base values, flat bonuses and
 * percent bonuses. The blocks only store and accumulate; UnitStats combines them on each read, so
 * a change made here shows in the next stat read. Stat lines enter a bonus block through Add and
 * leave through Subtract, which share one signed Apply. The caller picks the block, because both
 * bonus blocks accept names such as "Strength" and read the same amount differently: 10 is ten
 * points in one and ten percent of the flat bonus in the other.
 */
namespace Umbrafell.Data;

/// <summary>A hero's base values, taken from its definition when the runtime hero is built.</summary>
public sealed class UnitBaseStatBlock
{
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float aggro;
    public float pierceRate;
    public int movementCount;
    public int movementDistance;

    public UnitBaseStatBlock() { }

    /// <summary>
    /// Copies the numbers out of the definition, so later changes to this block leave the
    /// definition as it was. A null definition throws.
    /// </summary>
    public UnitBaseStatBlock(UnitBaseStat stat)
    {
        strength = stat.strength;
        intelligence = stat.intelligence;
        endurance = stat.endurance;
        dexterity = stat.dexterity;
        quickness = stat.quickness;
        pierceRate = stat.pierceRate;
        movementCount = stat.movementCount;
        movementDistance = stat.movementDistance;
        // Aggro is derived from the role instead of being copied: a Healer starts at 60, an
        // Assassin at 10, and a role outside the table at 0.
        aggro = BaseAggro(stat.type);
    }


    /// <summary>Every member is a number, so a member-wise copy is a deep one.</summary>
    public UnitBaseStatBlock DeepCopy() => (UnitBaseStatBlock)MemberwiseClone();

    /// <summary>The aggro a role starts with; the battle's aggro rules use the same table.</summary>
    public static float BaseAggro(UnitType role) => role switch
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
}

/// <summary>Flat bonuses: equipment and trait lines without "Rate", and the few skill effects that change them.</summary>
public sealed class UnitBonusFlatStatBlock
{
    public float health;
    /// <summary>
    /// Apply has no case for this value. CalculateAttack adds it after the set percentage and
    /// before the buff and debuff factor.
    /// </summary>
    public float attack;
    public float defense;
    public float attackSpeed;
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float aggro;
    public int movementCount;
    public int movementDistance;

    public UnitBonusFlatStatBlock() { }


    /// <summary>Every member is a number, so a member-wise copy is a deep one.</summary>
    public UnitBonusFlatStatBlock DeepCopy() => (UnitBonusFlatStatBlock)MemberwiseClone();

    /// <summary>
    /// Zeroes the whole block so bonuses can be gathered again from nothing. A new field must be
    /// added here too, or its old value survives the reset.
    /// </summary>
    public void Reset()
    {
        health = attack = defense = attackSpeed = 0f;
        strength = intelligence = endurance = dexterity = quickness = aggro = 0f;
        movementCount = movementDistance = 0;
    }

    public void Add(SubStat stat) => Apply(stat, 1f);

    /// <summary>
    /// Undoes an Add only if the line still has the amount it had then; float rounding may leave a
    /// tiny remainder.
    /// </summary>
    public void Subtract(SubStat stat) => Apply(stat, -1f);

    private void Apply(SubStat? stat, float sign)
    {
        if (stat == null) return;
        float v = sign * stat.amount;
        // Names match exactly, including case. A name without a case here, or a null one, changes
        // nothing and raises no error.
        switch (stat.subStatName)
        {
            case "Strength": strength += v; break;
            case "Intelligence": intelligence += v; break;
            case "Endurance": endurance += v; break;
            case "Dexterity": dexterity += v; break;
            case "Quickness": quickness += v; break;
            case "Aggro": aggro += v; break;
        }
    }
}

/// <summary>Percent bonuses: equipment and trait lines whose name contains "Rate", and a few skill effects.</summary>
public sealed class UnitBonusPercentStatBlock
{
    public float health;
    public float attack;
    public float defense;
    public float attackSpeed;
    /// <summary>
    /// Scales only the flat strength bonus, never the base: with a flat bonus of 50, a value of 20
    /// here makes the bonus 60.
    /// </summary>
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float aggro;
    /// <summary>
    /// From here down the values are points added straight to a rate, not multipliers: 5 raises the
    /// evasion rate by 5.
    /// </summary>
    public float evasionRate;
    public float accuracyRate;
    public float criticalRate;
    public float criticalResistanceRate;
    public float skillRate;
    public float skillResistanceRate;
    public float criticalDamageRate;
    public float pierceRate;

    public UnitBonusPercentStatBlock() { }


    /// <summary>Every member is a number, so a member-wise copy is a deep one.</summary>
    public UnitBonusPercentStatBlock DeepCopy() => (UnitBonusPercentStatBlock)MemberwiseClone();

    public void Reset()
    {
        health = attack = defense = attackSpeed = 0f;
        strength = intelligence = endurance = dexterity = quickness = aggro = 0f;
        evasionRate = accuracyRate = criticalRate = criticalResistanceRate = 0f;
        skillRate = skillResistanceRate = criticalDamageRate = pierceRate = 0f;
    }

    public void Add(SubStat stat) => Apply(stat, 1f);

    public void Subtract(SubStat stat) => Apply(stat, -1f);

    /// <summary>
    /// Sign is 1 to add and -1 to remove, so both directions go through the same name table and
    /// cannot drift apart. A null line is ignored.
    /// </summary>
    private void Apply(SubStat? stat, float sign)
    {
        if (stat == null) return;
        float v = sign * stat.amount;
        switch (stat.subStatName)
        {
            case "Strength": strength += v; break;
            case "Intelligence": intelligence += v; break;
            case "Endurance": endurance += v; break;
            case "Dexterity": dexterity += v; break;
            case "Quickness": quickness += v; break;
            case "Aggro": aggro += v; break;
            case "EvasionRate": evasionRate += v; break;
            case "AccuracyRate": accuracyRate += v; break;
            case "CriticalRate": criticalRate += v; break;
            case "CriticalResistanceRate": criticalResistanceRate += v; break;
            case "SkillRate": skillRate += v; break;
            case "SkillResistanceRate": skillResistanceRate += v; break;
            case "CriticalDamageRate": criticalDamageRate += v; break;
            case "PierceRate": pierceRate += v; break;
        }
    }
}
