using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// The owned heroes as runtime heroes: one per stored record, the record itself shared with the save, so a change
/// made through a hero is a change of the save. The roster follows the current save by itself: a save installed,
/// a hero granted by a result or removed by an upgrade is seen at the next read, while the heroes whose records
/// stayed keep their objects (the hero screens and the picks compare heroes by identity).
/// </summary>
public sealed class HeroRoster
{
    public static HeroRoster Instance { get; } = new();

    public const int MaxPartySlots = 5;

    HeroRoster() { }

    List<UnitData> _roster = [];
    SaveData? _builtFor;
    List<UnitSaveData?> _builtFrom = [];
    readonly Dictionary<UnitSaveData, UnitData> _byRecord = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// All owned heroes, in the save's order; a record without an id, a later record of an id already seen, and a
    /// record whose kind the catalogue lacks get no hero. The list is replaced, not edited, when the heroes change.
    /// </summary>
    public List<UnitData> unitDatas
    {
        get
        {
            Follow();
            return _roster;
        }
    }

    /// <summary>The hero the lobby's hero screens show (the roster's selection); cleared when that hero leaves.</summary>
    public UnitData? currentUISelectUnitData { get; set; }

    /// <summary>The order the heroes window last showed, which the hero page steps through.</summary>
    public List<UnitData> browseOrder { get; set; } = [];
    /// <summary>The codex entries in the codex window's order, which the codex page steps through.</summary>
    public List<BaseStatAndSkillData> codexBrowseOrder { get; set; } = [];

    /// <summary>Builds the roster again from the current save, every hero anew.</summary>
    public void InitializedUnitData()
    {
        _byRecord.Clear();
        _builtFor = null;
        Follow();
    }

    void Follow()
    {
        var save = DataManager.Instance?.saveData;
        var records = save?.unitSaveData;
        var init = UnitDataManager.Instance?.Initializer;
        if (!ReferenceEquals(save, _builtFor)) _byRecord.Clear();
        else if (records != null && records.Count == _builtFrom.Count && SameRecords(records)) return;
        _builtFor = save;
        _builtFrom = records == null ? [] : [.. records];
        var roster = new List<UnitData>(records?.Count ?? 0);
        var kept = new Dictionary<UnitSaveData, UnitData>(ReferenceEqualityComparer.Instance);
        if (records != null && init != null)
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var record in records)
            {
                if (record is not { uniqueId.Length: > 0 } || !ids.Add(record.uniqueId)) continue;
                var unit = _byRecord.TryGetValue(record, out var known) ? known : init.CreateUnitData(record, false);
                if (unit == null) continue;
                kept[record] = unit;
                roster.Add(unit);
            }
        }
        _byRecord.Clear();
        foreach (var (record, unit) in kept) _byRecord[record] = unit;
        _roster = roster;
        if (currentUISelectUnitData != null && !roster.Contains(currentUISelectUnitData)) currentUISelectUnitData = null;
    }

    bool SameRecords(List<UnitSaveData> records)
    {
        for (int i = 0; i < records.Count; i++)
            if (!ReferenceEquals(records[i], _builtFrom[i])) return false;
        return true;
    }

    /// <summary>A newly obtained hero under a fresh local id (or the server's, when it gave one), with its codex entry.</summary>
    public UnitData? InitializeGaChaUnitsSaveData(string unitName, string? uniqueId = null) => CreateUnitDataAndReturn(unitName, uniqueId);

    /// <summary>Appends a new level-1 hero of the kind at its base rank to the save and the roster; none for an unknown kind.</summary>
    public UnitData? CreateUnitDataAndReturn(string unitName, string? uniqueId)
    {
        var save = DataManager.Instance?.saveData;
        var record = save == null ? null : GrantHero(save, unitName, uniqueId);
        return record == null ? null : unitDatas.FirstOrDefault(u => ReferenceEquals(u.unitSaveData, record));
    }

    /// <summary>
    /// Appends a new level-1 hero of the kind at its base rank, with its skills and codex entry, to a save (a
    /// reward's); the roster sees it at its next read when that save is the current one. None for an unknown kind.
    /// </summary>
    public UnitSaveData? GrantHero(SaveData save, string unitName, string? uniqueId = null)
    {
        var record = UnitDataManager.Instance?.Initializer.CreateInitialUnitSaveDataWithServerId(unitName, uniqueId);
        if (record == null)
        {
            Foundation.Logging.Log.Warn($"[HeroRoster] No hero of the kind \"{unitName}\" can be added.");
            return null;
        }
        (save.unitSaveData ??= []).Add(record);
        (save.codexUnitProgressData ??= new()).TryAddEntry(unitName);
        if (ReferenceEquals(save, DataManager.Instance?.saveData)) SyncCodexProgress(unitName);
        return record;
    }

    /// <summary>Takes heroes out as upgrade materials: their gear unequipped, their ids out of every party, their records gone.</summary>
    public void RemoveUnitData(IReadOnlyCollection<UnitData> units)
    {
        var save = DataManager.Instance?.saveData;
        if (save == null || units.Count == 0) return;
        UpgradeRules.ConsumeHeroes(save, units.Select(u => u.unitSaveData.uniqueId).OfType<string>().ToList());
        Follow();
    }

    public void RemoveUnitData(UnitData unit) => RemoveUnitData([unit]);

    /// <summary>The owned hero with the id, or none.</summary>
    public static UnitData? FindUnitDataById(string? unitId) =>
        string.IsNullOrEmpty(unitId) ? null : Instance.unitDatas.FirstOrDefault(u => string.Equals(u.unitSaveData.uniqueId, unitId, StringComparison.Ordinal));

    /// <summary>True when <paramref name="extra"/> more heroes would not fit the capacity.</summary>
    public static bool IsUnitCapacityFull(int extra)
    {
        var save = DataManager.Instance?.saveData;
        return save != null && save.gameProgress.unitCapacity < (save.unitSaveData?.Count ?? 0) + extra;
    }

    /// <summary>Mirrors the save's codex into the catalogue's entries (all kinds, or one).</summary>
    public static void SyncCodexProgress() =>
        UnitDataManager.Instance?.Catalogue.SyncCodexProgressToAllUnits(CodexClaimed);

    static void SyncCodexProgress(string unitName) =>
        UnitDataManager.Instance?.Catalogue.SyncCodexProgressByUnitName(unitName, CodexClaimed);

    static bool? CodexClaimed(string unitName) =>
        DataManager.Instance?.saveData.codexUnitProgressData?.entries?.FirstOrDefault(e => e?.unitName == unitName) is { } entry
            ? entry.isRewardClaimed : null;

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
        var byId = new Dictionary<string, UnitData>(StringComparer.Ordinal);
        foreach (var u in unitDatas)
            if (u.unitSaveData.uniqueId is { Length: > 0 } id) byId.TryAdd(id, u);
        var result = new List<UnitData?>(unitIds.Count);
        foreach (var id in unitIds)
            result.Add(!string.IsNullOrEmpty(id) && byId.TryGetValue(id, out var unit) ? unit : null);
        return result;
    }

    /// <summary>The owned heroes as a new list in the order of the sort type.</summary>
    public List<UnitData> SortUnitData(UnitSortType sortType, bool descending) => Sort(unitDatas, sortType, descending);

    public List<UnitData> GetLevelUpMaterialCandidates() => UnitSorter.GetLevelUpMaterialCandidates(unitDatas, currentUISelectUnitData);

    public List<UnitData> GetRankUpMaterialCandidates() => UnitSorter.GetRankUpMaterialCandidates(unitDatas, currentUISelectUnitData);

    public List<UnitData> GetSkillUpMaterialCandidates(UnitData? unitData) => UnitSorter.GetSkillUpMaterialCandidates(unitData, unitDatas);

    public List<UnitData> GetStealSkillMaterialCandidates() => UnitSorter.GetStealSkillMaterialCandidates(unitDatas, currentUISelectUnitData);

    /// <summary>The heroes as a new list in the order of the sort type (<see cref="UnitSorter"/>).</summary>
    public static List<UnitData> Sort(List<UnitData> units, UnitSortType type, bool descending) => UnitSorter.Sort(units, type, descending);

    /// <summary>A codex entry as the codex shows it: level 60, rank 6, fully awakened, owned by no one.</summary>
    public static UnitData? CodexHero(BaseStatAndSkillData entry)
    {
        var init = UnitDataManager.Instance?.Initializer;
        var save = init?.CreateInitialUnitSaveData(entry.unitBaseData.unitBaseStat?.unitName ?? "", 60, 6, 6);
        return save is null ? null : init!.CreateUnitData(save, false);
    }

    /// <summary>Catalogue entries for the codex list as a new list in the order of the sort type.</summary>
    public static List<BaseStatAndSkillData> Sort(List<BaseStatAndSkillData> units, UnitSortType type, bool descending) =>
        UnitSorter.Sort(units, type, descending);
}
