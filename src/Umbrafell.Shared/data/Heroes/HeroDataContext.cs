namespace Umbrafell.Data;

/// <summary>Where worn equipment is looked up: the player's inventory or the arena opponents' items.</summary>
public interface IEquipmentPool
{
    /// <summary>The first item with exactly that id in the chosen pool, or absent.</summary>
    EquipmentSaveData? FindById(string uniqueId, bool isArena);
}

/// <summary>An equipment pool over two lists supplied on demand (the save's inventory and the arena list).</summary>
public sealed class ListEquipmentPool : IEquipmentPool
{
    private readonly Func<IReadOnlyList<EquipmentSaveData>?> _inventory;
    private readonly Func<IReadOnlyList<EquipmentSaveData>?> _arena;

    public ListEquipmentPool(Func<IReadOnlyList<EquipmentSaveData>?> inventory, Func<IReadOnlyList<EquipmentSaveData>?>? arena = null)
    {
        _inventory = inventory;
        _arena = arena ?? (() => null);
    }

    /// <summary>A pool with no items at all.</summary>
    public static ListEquipmentPool Empty { get; } = new(() => null);

    public EquipmentSaveData? FindById(string uniqueId, bool isArena)
    {
        var list = isArena ? _arena() : _inventory();
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && string.Equals(list[i].uniqueId, uniqueId, StringComparison.Ordinal))
                return list[i];
        return null;
    }
}

/// <summary>The server-backed equip and unequip operations, supplied by the equipment rules.</summary>
public interface IEquipmentRules
{
    void Equip(UnitData unitData, EquipmentSaveData equipment);
    void UnEquip(UnitData unitData, EquipmentSaveData equipment);
}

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
