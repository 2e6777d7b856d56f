namespace Umbrafell.Data;

/// <summary>
/// Everything a runtime hero computes with besides its own record: the skill catalogue, the role coefficient
/// table, the trait and level tables, the equipment pool and tables, and where upgrades are reported.
/// One context per player (the client has one; the server makes one per request).
/// </summary>
public sealed class HeroDataContext
{
    public HeroDataContext(SkillCatalogue skills, UnitStatsCoefficient[] statsCoefficientData)
    {
        Skills = skills;
        StatsCoefficientData = statsCoefficientData;
    }

    public SkillCatalogue Skills { get; }

    /// <summary>One row per role, row = role - 1.</summary>
    public UnitStatsCoefficient[] StatsCoefficientData { get; }

    public SbTraitData? TraitData { get; init; }
    public SbUnitLevelData? UnitExpData { get; init; }
    public EquipmentTables? EquipmentTables { get; init; }
    public IEquipmentPool EquipmentPool { get; set; } = ListEquipmentPool.Empty;
    public IEquipmentRules? EquipmentRules { get; set; }

    /// <summary>Told of every hero upgrade (the missions listen here).</summary>
    public Action<UnitSaveData, UnitUpgradeType, int>? UnitUpgraded { get; set; }

    public void ReportUnitUpgrade(UnitSaveData unit, UnitUpgradeType type, int count) => UnitUpgraded?.Invoke(unit, type, count);

    /// <summary>The coefficient row of a role, or absent when the table has none.</summary>
    public UnitStatsCoefficient? GetCoefficient(UnitType role)
    {
        int row = (int)role - 1;
        return row >= 0 && row < StatsCoefficientData.Length ? StatsCoefficientData[row] : null;
    }
}
