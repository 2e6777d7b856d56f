/*
 * Lists hero stats for display and freezes their totals for a before-and-after comparison.
 * StatDisplayDefinitions holds one StatDisplayInfo per displayed stat, whose getter reads a live
 * UnitStats. UnitStatSnapshot stores the same totals as plain numbers once ApplyFrom has run, and
 * GetSnapshotStat finds them by the same AllStat key. A caller can therefore walk the rows and set
 * StatGetter's current value against the stored one. A stat added to the list also needs a field,
 * a copy and a case in the snapshot, or its old value reads as 0.
 */
namespace Umbrafell.Data;

/// <summary>One row of the hero stat list.</summary>
public sealed class StatDisplayInfo
{
    public AllStat statKey { get; }
    public string displayKey { get; }
    /// <summary>
    /// Runs on each call against the given stats, so it returns the current value and keeps no
    /// result.
    /// </summary>
    public Func<UnitStats, float> StatGetter { get; }

    public StatDisplayInfo(AllStat statKey, Func<UnitStats, float> statGetter)
    {
        this.statKey = statKey;
        // The enum member's own name, so renaming a member of AllStat changes this key as well.
        displayKey = statKey.ToString();
        StatGetter = statGetter;
    }
}

/// <summary>The fixed display order of hero stats: the four battle stats, movement, primaries, then rates.</summary>
public static class StatDisplayDefinitions
{
    /// <summary>
    /// Built once and shared. The read-only wrapper stops callers from reordering or extending the
    /// rows through this property.
    /// </summary>
    public static IReadOnlyList<StatDisplayInfo> AllStats { get; } = new List<StatDisplayInfo>
    {
        new(AllStat.Health, s => s.MaxHealth()),
        new(AllStat.Attack, s => s.Attack()),
        new(AllStat.Defense, s => s.Defense()),
        new(AllStat.Speed, s => s.AttackSpeed()),
        new(AllStat.MovementCount, s => s.TotalMovementCount),
        new(AllStat.MovementDistance, s => s.TotalMovementDistance),
        new(AllStat.Strength, s => s.TotalStrength),
        new(AllStat.Intelligence, s => s.TotalIntelligence),
        new(AllStat.Endurance, s => s.TotalEndurance),
        new(AllStat.Dexterity, s => s.TotalDexterity),
        new(AllStat.Quickness, s => s.TotalQuickness),
        new(AllStat.EvasionRate, s => s.TotalEvasionRate),
        new(AllStat.AccuracyRate, s => s.TotalAccuracyRate),
        new(AllStat.CriticalRate, s => s.TotalCriticalRate),
        new(AllStat.CriticalResistanceRate, s => s.TotalCriticalResistanceRate),
        new(AllStat.SkillRate, s => s.TotalSkillRate),
        new(AllStat.SkillResistanceRate, s => s.TotalSkillResistanceRate),
        new(AllStat.CriticalDamageRate, s => s.TotalCriticalDamageRate),
        new(AllStat.PierceRate, s => s.TotalPierceRate),
    }.AsReadOnly();
}

/// <summary>A frozen copy of a hero's totals, taken before an upgrade to show what changed.</summary>
public sealed class UnitStatSnapshot
{
    public float totalStrength;
    public float totalIntelligence;
    public float totalEndurance;
    public float totalDexterity;
    public float totalQuickness;
    public float totalMaxHealth;
    public float totalAttack;
    public float totalDefense;
    public float totalAttackSpeed;
    public float totalEvasionRate;
    public float totalAccuracyRate;
    public float totalCriticalRate;
    public float totalCriticalResistanceRate;
    public float totalSkillRate;
    public float totalSkillResistanceRate;
    public float totalCriticalDamageRate;
    public float totalPierceRate;
    /// <summary>
    /// Movement totals stay whole numbers here and widen to float only when read through
    /// GetSnapshotStat.
    /// </summary>
    public int totalMovementCount;
    public int totalMovementDistance;

    /// <summary>
    /// Must run before the values mean anything, since a new snapshot reads 0 throughout. Calling
    /// it again overwrites every field, and null stats throw.
    /// </summary>
    public void ApplyFrom(UnitStats stats)
    {
        totalStrength = stats.TotalStrength;
        totalIntelligence = stats.TotalIntelligence;
        totalEndurance = stats.TotalEndurance;
        totalDexterity = stats.TotalDexterity;
        totalQuickness = stats.TotalQuickness;
        // The four battle stats are method calls that compute from the hero at this moment,
        // including set bonuses and, for attack and defense, current buffs and debuffs.
        totalMaxHealth = stats.MaxHealth();
        totalAttack = stats.Attack();
        totalDefense = stats.Defense();
        totalAttackSpeed = stats.AttackSpeed();
        totalEvasionRate = stats.TotalEvasionRate;
        totalAccuracyRate = stats.TotalAccuracyRate;
        totalCriticalRate = stats.TotalCriticalRate;
        totalCriticalResistanceRate = stats.TotalCriticalResistanceRate;
        totalSkillRate = stats.TotalSkillRate;
        totalSkillResistanceRate = stats.TotalSkillResistanceRate;
        totalCriticalDamageRate = stats.TotalCriticalDamageRate;
        totalPierceRate = stats.TotalPierceRate;
        totalMovementCount = stats.TotalMovementCount;
        totalMovementDistance = stats.TotalMovementDistance;
    }

    /// <summary>
    /// A member-wise copy is enough because the fields are all numbers; a later ApplyFrom on either
    /// object leaves the other alone.
    /// </summary>
    public UnitStatSnapshot DeepCopy() => (UnitStatSnapshot)MemberwiseClone();

    /// <summary>
    /// Answers for the same keys as the display list; any other key gives 0, which looks the same
    /// as a stat that is really 0. If strength was 40 at ApplyFrom and is 46 now, this still
    /// returns 40, so the gain is 6.
    /// </summary>
    public float GetSnapshotStat(AllStat statKey) => statKey switch
    {
        AllStat.Health => totalMaxHealth,
        AllStat.Attack => totalAttack,
        AllStat.Defense => totalDefense,
        AllStat.Speed => totalAttackSpeed,
        AllStat.Strength => totalStrength,
        AllStat.Intelligence => totalIntelligence,
        AllStat.Endurance => totalEndurance,
        AllStat.Dexterity => totalDexterity,
        AllStat.Quickness => totalQuickness,
        AllStat.EvasionRate => totalEvasionRate,
        AllStat.AccuracyRate => totalAccuracyRate,
        AllStat.CriticalRate => totalCriticalRate,
        AllStat.CriticalResistanceRate => totalCriticalResistanceRate,
        AllStat.SkillRate => totalSkillRate,
        AllStat.SkillResistanceRate => totalSkillResistanceRate,
        AllStat.CriticalDamageRate => totalCriticalDamageRate,
        AllStat.PierceRate => totalPierceRate,
        AllStat.MovementCount => totalMovementCount,
        AllStat.MovementDistance => totalMovementDistance,
        _ => 0f,
    };
}
