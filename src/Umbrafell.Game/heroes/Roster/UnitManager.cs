using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// The owned heroes as runtime heroes, read from the current save. The hero screens come later; until then this
/// is what the stage screens list and sort. The list is made again on every read, so a level gained, a hero
/// granted or a save downloaded shows at once; the lists that read it are rebuilt only when a screen opens.
/// </summary>
public sealed class UnitManager
{
    public static UnitManager Instance { get; } = new();

    UnitManager() { }

    /// <summary>All owned heroes, in the save's order; records without an id or whose hero the catalogue lacks are left out.</summary>
    public List<UnitData> unitDatas
    {
        get
        {
            var records = DataManager.Instance?.saveData.unitSaveData;
            var init = UnitDataManager.Instance?.Initializer;
            var list = new List<UnitData>(records?.Count ?? 0);
            if (records is null || init is null) return list;
            foreach (var record in records)
                if (record is { uniqueId.Length: > 0 } && init.CreateUnitData(record, false) is { } unit) list.Add(unit);
            return list;
        }
    }

    /// <summary>The hero the lobby's hero screens show (the roster's selection).</summary>
    public UnitData? currentUISelectUnitData { get; set; }

    /// <summary>The index of the first empty id; -1 when there is none.</summary>
    public static int GetFirstEmptySlotIndex(IReadOnlyList<string?> unitIds)
    {
        for (int i = 0; i < unitIds.Count; i++)
            if (string.IsNullOrEmpty(unitIds[i])) return i;
        return -1;
    }

    /// <summary>For each id the owned hero with it, or none for an empty or unknown id; none for no list.</summary>
    public List<UnitData?>? GetUnitDataFromSaveData(IReadOnlyList<string?>? unitIds)
    {
        if (unitIds is null) return null;
        var owned = unitDatas;
        var byId = new Dictionary<string, UnitData>(StringComparer.Ordinal);
        foreach (var u in owned)
            if (u.unitSaveData.uniqueId is { Length: > 0 } id) byId.TryAdd(id, u);
        var result = new List<UnitData?>(unitIds.Count);
        foreach (var id in unitIds)
            result.Add(!string.IsNullOrEmpty(id) && byId.TryGetValue(id, out var unit) ? unit : null);
        return result;
    }

    /// <summary>The owned heroes as a new list in the order of the sort type.</summary>
    public List<UnitData> SortUnitData(UnitSortType sortType, bool descending) => Sort(unitDatas, sortType, descending);

    /// <summary>The heroes as a new list in the order of the sort type (<see cref="UnitSorter"/>).</summary>
    public static List<UnitData> Sort(List<UnitData> units, UnitSortType type, bool descending) => UnitSorter.Sort(units, type, descending);

    /// <summary>Catalogue entries for the codex list as a new list in the order of the sort type.</summary>
    public static List<BaseStatAndSkillData> Sort(List<BaseStatAndSkillData> units, UnitSortType type, bool descending) =>
        UnitSorter.Sort(units, type, descending);
}
