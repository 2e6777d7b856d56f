/*
 * Holds the player's whole progress in public fields and offers lookups and small changes over its
 * lists. Most lists may be null, so lookups treat a null list as empty and the adding methods
 * create it first. Ids and keys are compared ordinally, so letter case counts. Equipment is linked
 * from two sides: the record names its hero, and the hero has a slot holding the item's id.
 * Removing an item clears the hero's slot, while UnequipAllEquipmentsFromUnit changes the records
 * alone.
 */
namespace Umbrafell.Data;

/// <summary>The whole of what the player owns and has done; one is current at a time (<see cref="DataManager"/>).</summary>
public sealed class SaveData
{
    /// <summary>
    /// TryAddBattleStandbyUnit checks this limit; code that writes to the list directly has to keep
    /// to it itself.
    /// </summary>
    public const int MaxBattleStandbyUnits = 20;
    public const string LastUsedDungeonKey = "lastUsed";

    public long serverSaveVersion;
    public GameProgressData gameProgress = new();
    public GameSettings gameSettings = new();
    public List<string>? completedTutorialIds = new();
    public InventoryData inventoryData = new();
    public List<UnitSaveData>? unitSaveData = new();
    public List<EquipmentSaveData>? inventoryEquipmentSaveData = new();
    public CodexUnitProgressData codexUnitProgressData = new();
    public List<DungeonSaveData>? dungeonSaveData = new();
    public List<EpisodeSaveData>? episodeSaveData = new();
    /// <summary>
    /// Kept apart from dungeonSaveData under its own key, so the star sum and the cleared check do
    /// not see it.
    /// </summary>
    public DungeonSaveData? lastUsedDungeonSaveData = new(LastUsedDungeonKey);
    public List<string>? battleStandbyUnits = new();
    public StarRewardByDungeonProgressData? starRewardByDungeon = new();
    public ResettableQuestProgressData? resettableQuestProgressData = new();
    public ProcessQuestProgressData? processQuestProgressData = new();
    public ResettableEventProgressData? resettableEventProgressData = new();
    public SeasonPassProgressData? seasonPassProgressData = new();
    public List<PurchaseCounter>? limitedPurchaseBook = new();

    public SaveData() { }

    /// <summary>
    /// Builds a copy with its own lists, and a null list in the source becomes an empty one. Null
    /// heroes, equipment, dungeons and episodes keep their position, while null purchase counters
    /// are dropped. A new field has to be added here too, or DeepCopy silently resets it to its
    /// default.
    /// </summary>
    public SaveData(SaveData other)
    {
        serverSaveVersion = other.serverSaveVersion;
        gameProgress = other.gameProgress != null ? new GameProgressData(other.gameProgress) : new();
        gameSettings = other.gameSettings != null ? new GameSettings(other.gameSettings) : new();
        completedTutorialIds = other.completedTutorialIds != null ? new(other.completedTutorialIds) : new();
        inventoryData = other.inventoryData != null ? new InventoryData(other.inventoryData) : new();
        unitSaveData = other.unitSaveData?.Select(u => u?.DeepCopy()!).ToList() ?? new();
        inventoryEquipmentSaveData = other.inventoryEquipmentSaveData?.Select(e => e?.DeepCopy()!).ToList() ?? new();
        codexUnitProgressData = new CodexUnitProgressData(other.codexUnitProgressData);
        dungeonSaveData = other.dungeonSaveData?.Select(d => d?.DeepCopy()!).ToList() ?? new();
        episodeSaveData = other.episodeSaveData?.Select(e => e?.DeepCopy()!).ToList() ?? new();
        lastUsedDungeonSaveData = other.lastUsedDungeonSaveData?.DeepCopy() ?? new DungeonSaveData(LastUsedDungeonKey);
        battleStandbyUnits = other.battleStandbyUnits != null ? new(other.battleStandbyUnits) : new();
        starRewardByDungeon = new StarRewardByDungeonProgressData(other.starRewardByDungeon);
        resettableQuestProgressData = new ResettableQuestProgressData(other.resettableQuestProgressData);
        processQuestProgressData = new ProcessQuestProgressData(other.processQuestProgressData);
        resettableEventProgressData = new ResettableEventProgressData(other.resettableEventProgressData);
        seasonPassProgressData = new SeasonPassProgressData(other.seasonPassProgressData);
        limitedPurchaseBook = other.limitedPurchaseBook?.Where(c => c != null).Select(c => new PurchaseCounter(c)).ToList() ?? new();
    }

    public SaveData DeepCopy() => new(this);

    // ---- episodes -------------------------------------------------------------------------------------

    public void UnlockEpisodeIfNotExists(EpisodeType epType)
    {
        // The list must exist before the Add below, because GetEpisodeSaveData returns null both
        // for a missing list and for a missing episode.
        episodeSaveData ??= new();
        if (GetEpisodeSaveData(epType) != null) return;
        episodeSaveData.Add(new EpisodeSaveData(epType, EpisodeTypeUtil.GetDefaultDungeon(epType)));
    }

    public void InitializeAllEpisodesAtStart()
    {
        // Sorted by signed number, so missing episodes are appended in that order. Existing
        // records keep their place and content, which makes repeated calls harmless.
        foreach (var type in Enum.GetValues<EpisodeType>().OrderBy(t => (int)t))
            UnlockEpisodeIfNotExists(type);
    }

    public EpisodeSaveData? GetEpisodeSaveData(EpisodeType t) =>
        episodeSaveData?.FirstOrDefault(e => e != null && e.episodeType == t);

    public bool HasEpisode(EpisodeType t) => GetEpisodeSaveData(t) != null;

    // ---- equipment ------------------------------------------------------------------------------------

    public void EquipmentAddToInventoryIfNotExists(EquipmentSaveData? e)
    {
        if (e == null) return;
        inventoryEquipmentSaveData ??= new();
        // Compares objects, not uniqueId, so only the very same record is refused a second time.
        if (inventoryEquipmentSaveData.Any(x => ReferenceEquals(x, e))) return;
        inventoryEquipmentSaveData.Add(e);
    }

    /// <summary>
    /// Works from the passed record's own fields and id, so a copy of the stored record also
    /// removes the stored one. The passed record keeps its isEquipped and equippedUnitId values.
    /// </summary>
    public void EquipmentRemoveFromInventory(EquipmentSaveData? e)
    {
        if (e == null) return;
        ClearOwnerSlot(e);
        inventoryEquipmentSaveData?.RemoveAll(x => x != null && string.Equals(x.uniqueId, e.uniqueId, StringComparison.Ordinal));
    }

    public void EquipmentRemoveRangeFromInventory(IEnumerable<EquipmentSaveData?>? targets)
    {
        if (targets == null) return;
        // Taken as a list because it is walked twice below, and because the sequence may be a lazy
        // query over the inventory that is about to change.
        var list = targets.ToList();
        // With the ids in a set, one pass over the inventory removes them all; the default string
        // comparison is ordinal, as in the single removal.
        var ids = new HashSet<string?>(list.Where(t => t != null).Select(t => t!.uniqueId));
        foreach (var t in list)
            if (t != null) ClearOwnerSlot(t);
        inventoryEquipmentSaveData?.RemoveAll(x => x != null && ids.Contains(x.uniqueId));
    }

    void ClearOwnerSlot(EquipmentSaveData e)
    {
        // An item that is not worn, or names no hero, has no slot to clear.
        if (!e.isEquipped || string.IsNullOrEmpty(e.equippedUnitId)) return;
        // The item's type picks the slot; when the hero is not in the save, nothing changes.
        FindUnitSaveDataByUniqueId(e.equippedUnitId)?.SetEquipmentUniqueId(e.type, null);
    }

    public bool HasAnyUnequippedEquipmentOfType(EquipmentType t) =>
        inventoryEquipmentSaveData != null
        && inventoryEquipmentSaveData.Any(e => e != null && e.HasData && e.type == t && !e.isEquipped);

    /// <summary>Marks the hero's equipment records unequipped; the hero's own slot ids stay as they are.</summary>
    public void UnequipAllEquipmentsFromUnit(string? unitUniqueId)
    {
        if (string.IsNullOrEmpty(unitUniqueId) || inventoryEquipmentSaveData == null) return;
        foreach (var e in inventoryEquipmentSaveData)
        {
            // Goes on after a match, since a hero can wear several items.
            if (e == null || !e.isEquipped || !string.Equals(e.equippedUnitId, unitUniqueId, StringComparison.Ordinal)) continue;
            // Both fields change together, because ClearOwnerSlot takes a record as worn only when
            // the flag and the hero id are both set.
            e.isEquipped = false;
            e.equippedUnitId = null;
        }
    }

    // ---- heroes ---------------------------------------------------------------------------------------

    public void UnitAddIfNotExists(UnitSaveData? u)
    {
        if (u == null) return;
        unitSaveData ??= new();
        // A hero with an id is a duplicate when that id is already stored. The lookup never
        // matches an empty id, so heroes without one are compared by reference instead.
        if (!string.IsNullOrEmpty(u.uniqueId))
        {
            if (FindUnitSaveDataByUniqueId(u.uniqueId) != null) return;
        }
        else if (unitSaveData.Any(x => ReferenceEquals(x, u)))
            return;
        unitSaveData.Add(u);
    }

    /// <summary>
    /// Returns the stored record itself, so changes to it change the save. An empty id finds
    /// nothing, even if a stored hero has an empty id too.
    /// </summary>
    public UnitSaveData? FindUnitSaveDataByUniqueId(string? id)
    {
        if (string.IsNullOrEmpty(id) || unitSaveData == null) return null;
        foreach (var u in unitSaveData)
            if (u != null && !string.IsNullOrEmpty(u.uniqueId) && string.Equals(u.uniqueId, id, StringComparison.Ordinal))
                return u;
        return null;
    }

    // ---- stars and dungeons ---------------------------------------------------------------------------

    /// <summary>Stars of every stage whose key starts with the dungeon type key and "_", each counted 0..3.</summary>
    public int GetTotalStarsByDungeonType(string? dungeonTypeKey)
    {
        if (string.IsNullOrEmpty(dungeonTypeKey) || dungeonSaveData == null) return 0;
        // The underscore keeps longer type names out: "Ice" becomes "Ice_", which matches "Ice_3"
        // but not "IceCave_1".
        var prefix = dungeonTypeKey.EndsWith('_') ? dungeonTypeKey : dungeonTypeKey + "_";
        // Clamping happens per stage before adding, so stored values 5, -1 and 2 count as 3, 0 and
        // 2 and give 5.
        int sum = 0;
        foreach (var d in dungeonSaveData)
            if (d != null && !string.IsNullOrEmpty(d.dungeonKey) && d.dungeonKey.StartsWith(prefix, StringComparison.Ordinal))
                sum += Math.Clamp(d.totalStarsCollected, 0, DungeonSaveData.MaxStars);
        return sum;
    }

    public bool IsDungeonCleared(string? dungeonKey)
    {
        if (string.IsNullOrEmpty(dungeonKey) || dungeonSaveData == null) return false;
        var record = dungeonSaveData.FirstOrDefault(d => d != null && string.Equals(d.dungeonKey, dungeonKey, StringComparison.Ordinal));
        // One star is enough; a record with no stars yet counts as not cleared, just like a
        // missing record.
        return record != null && record.totalStarsCollected > 0;
    }

    // ---- tutorials --------------------------------------------------------------------------------------

    public bool IsTutorialCompleted(string? id) =>
        !string.IsNullOrEmpty(id) && completedTutorialIds != null && completedTutorialIds.Contains(id, StringComparer.Ordinal);

    /// <summary>
    /// Returns true only when the id was added now, so a caller can tie a one-time effect to the
    /// result.
    /// </summary>
    public bool TryMarkTutorialCompleted(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        completedTutorialIds ??= new();
        if (completedTutorialIds.Contains(id, StringComparer.Ordinal)) return false;
        completedTutorialIds.Add(id);
        return true;
    }

    // ---- battle standby -------------------------------------------------------------------------------

    public bool TryAddBattleStandbyUnit(string? unitId)
    {
        if (string.IsNullOrEmpty(unitId)) return false;
        battleStandbyUnits ??= new();
        // With 19 ids stored a new one is added at index 19; with 20 stored, or when the id is
        // already there, the list stays unchanged.
        if (battleStandbyUnits.Count >= MaxBattleStandbyUnits || battleStandbyUnits.Contains(unitId, StringComparer.Ordinal))
            return false;
        battleStandbyUnits.Add(unitId);
        return true;
    }

    public bool TryRemoveBattleStandbyUnit(string? unitId)
    {
        int index = GetBattleStandbyUnitIndex(unitId);
        if (index < 0) return false;
        // A non-negative index proves the list is not null. Later ids move down by one, so
        // positions read earlier no longer hold.
        battleStandbyUnits!.RemoveAt(index);
        return true;
    }

    /// <summary>
    /// The position follows the order of adding; -1 stands for an empty id, a missing list and an
    /// unknown id alike.
    /// </summary>
    public int GetBattleStandbyUnitIndex(string? unitId)
    {
        if (string.IsNullOrEmpty(unitId) || battleStandbyUnits == null) return -1;
        for (int i = 0; i < battleStandbyUnits.Count; i++)
            if (string.Equals(battleStandbyUnits[i], unitId, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public bool HasBattleStandbyUnit(string? unitId) => GetBattleStandbyUnitIndex(unitId) >= 0;

    public void ClearBattleStandbyUnits() => battleStandbyUnits?.Clear();
}
