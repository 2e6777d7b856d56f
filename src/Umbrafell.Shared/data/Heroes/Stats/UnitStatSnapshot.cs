/*
 * Stores a hero's totals as plain numbers, so they stay put while the live UnitStats goes on
 * recomputing. ApplyFrom fills the fields and GetSnapshotStat reads one back by its AllStat key.
 */
namespace Umbrafell.Data;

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
    /// Kept as int like its source; the lookup by key returns it as float.
    /// </summary>
    public int totalMovementCount;
    public int totalMovementDistance;

    /// <summary>
    /// Copies totals only, so the split between base and bonus cannot be recovered from a snapshot.
    /// Until this has run, the fields are 0.
    /// </summary>
    public void ApplyFrom(UnitStats stats)
    {
        totalStrength = stats.TotalStrength;
        totalIntelligence = stats.TotalIntelligence;
        totalEndurance = stats.TotalEndurance;
        totalDexterity = stats.TotalDexterity;
        totalQuickness = stats.TotalQuickness;
        // Computed on the spot from total strength and endurance, level, rank and set bonuses.
        // This is maximum health, not the hero's current health in battle.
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
    /// Gives an independent object, as the fields hold only numbers and no references.
    /// </summary>
    public UnitStatSnapshot DeepCopy() => (UnitStatSnapshot)MemberwiseClone();

    /// <summary>
    /// Each stat needs both a copy in ApplyFrom and a case here. With one of them missing, the
    /// result is 0 and nothing fails. An attack of 120 when copied is still returned as 120 after
    /// the hero's attack has risen to 150.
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
