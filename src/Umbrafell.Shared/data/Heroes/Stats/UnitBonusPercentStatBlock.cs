/*
 * Accumulates a hero's percent bonuses by stat name, for UnitStats to read when it computes a
 * stat. The primaries and aggro scale the matching flat bonus, while the rate fields are added to
 * their rates as points.
 */
namespace Umbrafell.Data;

/// <summary>Percent bonuses: equipment and trait lines whose name contains "Rate", and a few skill effects.</summary>
public sealed class UnitBonusPercentStatBlock
{
    public float health;
    public float attack;
    public float defense;
    public float attackSpeed;
    /// <summary>
    /// Has no effect while the flat strength bonus is 0, since it multiplies that bonus and not the
    /// base.
    /// </summary>
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float aggro;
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

    /// <summary>
    /// Clears every field, so bonuses can be added again without counting twice. A new field
    /// belongs here as well.
    /// </summary>
    public void Reset()
    {
        health = attack = defense = attackSpeed = 0f;
        strength = intelligence = endurance = dexterity = quickness = aggro = 0f;
        evasionRate = accuracyRate = criticalRate = criticalResistanceRate = 0f;
        skillRate = skillResistanceRate = criticalDamageRate = pierceRate = 0f;
    }

    public void Add(SubStat stat) => Apply(stat, 1f);

    /// <summary>
    /// Reverses an earlier Add of the same line, provided its amount has not changed in between.
    /// </summary>
    public void Subtract(SubStat stat) => Apply(stat, -1f);

    private void Apply(SubStat? stat, float sign)
    {
        if (stat == null) return;
        float v = sign * stat.amount;
        // An exact, case-sensitive match on the line's name; an unlisted name is dropped silently.
        // "CriticalRate" and "CriticalDamageRate" feed separate fields.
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
