/*
 * Fixes which hero stats are listed and in what order, pairing each AllStat key with a getter that
 * reads the total from a live UnitStats.
 */
namespace Umbrafell.Data;

/// <summary>The fixed display order of hero stats: the four battle stats, movement, primaries, then rates.</summary>
public static class StatDisplayDefinitions
{
    /// <summary>
    /// Row order is the order callers see when they walk the list. Each getter returns the total,
    /// base and bonus together, and the whole-number movement totals widen to float. TotalAggro has
    /// no row, so it does not appear.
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
