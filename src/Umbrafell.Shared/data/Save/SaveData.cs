using System.Globalization;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>The whole of what the player owns and has done; one is current at a time (<see cref="DataManager"/>).</summary>
public sealed class SaveData
{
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
    public DungeonSaveData? lastUsedDungeonSaveData = new(LastUsedDungeonKey);
    public List<string>? battleStandbyUnits = new();
    public StarRewardByDungeonProgressData? starRewardByDungeon = new();
    public ResettableQuestProgressData? resettableQuestProgressData = new();
    public ProcessQuestProgressData? processQuestProgressData = new();
    public ResettableEventProgressData? resettableEventProgressData = new();
    public SeasonPassProgressData? seasonPassProgressData = new();
    public List<PurchaseCounter>? limitedPurchaseBook = new();

    public SaveData() { }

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
        episodeSaveData ??= new();
        if (GetEpisodeSaveData(epType) != null) return;
        episodeSaveData.Add(new EpisodeSaveData(epType, EpisodeTypeUtil.GetDefaultDungeon(epType)));
    }

    public void InitializeAllEpisodesAtStart()
    {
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
        if (inventoryEquipmentSaveData.Any(x => ReferenceEquals(x, e))) return;
        inventoryEquipmentSaveData.Add(e);
    }

    public void EquipmentRemoveFromInventory(EquipmentSaveData? e)
    {
        if (e == null) return;
        ClearOwnerSlot(e);
        inventoryEquipmentSaveData?.RemoveAll(x => x != null && string.Equals(x.uniqueId, e.uniqueId, StringComparison.Ordinal));
    }

    public void EquipmentRemoveRangeFromInventory(IEnumerable<EquipmentSaveData?>? targets)
    {
        if (targets == null) return;
        var list = targets.ToList();
        var ids = new HashSet<string?>(list.Where(t => t != null).Select(t => t!.uniqueId));
        foreach (var t in list)
            if (t != null) ClearOwnerSlot(t);
        inventoryEquipmentSaveData?.RemoveAll(x => x != null && ids.Contains(x.uniqueId));
    }

    void ClearOwnerSlot(EquipmentSaveData e)
    {
        if (!e.isEquipped || string.IsNullOrEmpty(e.equippedUnitId)) return;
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
            if (e == null || !e.isEquipped || !string.Equals(e.equippedUnitId, unitUniqueId, StringComparison.Ordinal)) continue;
            e.isEquipped = false;
            e.equippedUnitId = null;
        }
    }

    // ---- heroes ---------------------------------------------------------------------------------------

    public void UnitAddIfNotExists(UnitSaveData? u)
    {
        if (u == null) return;
        unitSaveData ??= new();
        if (!string.IsNullOrEmpty(u.uniqueId))
        {
            if (FindUnitSaveDataByUniqueId(u.uniqueId) != null) return;
        }
        else if (unitSaveData.Any(x => ReferenceEquals(x, u)))
            return;
        unitSaveData.Add(u);
    }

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
        var prefix = dungeonTypeKey.EndsWith('_') ? dungeonTypeKey : dungeonTypeKey + "_";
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
        return record != null && record.totalStarsCollected > 0;
    }

    // ---- tutorials --------------------------------------------------------------------------------------

    public bool IsTutorialCompleted(string? id) =>
        !string.IsNullOrEmpty(id) && completedTutorialIds != null && completedTutorialIds.Contains(id, StringComparer.Ordinal);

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
        if (battleStandbyUnits.Count >= MaxBattleStandbyUnits || battleStandbyUnits.Contains(unitId, StringComparer.Ordinal))
            return false;
        battleStandbyUnits.Add(unitId);
        return true;
    }

    public bool TryRemoveBattleStandbyUnit(string? unitId)
    {
        int index = GetBattleStandbyUnitIndex(unitId);
        if (index < 0) return false;
        battleStandbyUnits!.RemoveAt(index);
        return true;
    }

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

/// <summary>Resources and profile of the player.</summary>
public sealed class GameProgressData
{
    public const int MaxActionEnergyCap = 200;

    public string? profileUnit = "Brave Knight";
    public string? playerNickname = "Umbrafell";
    public int playerLevel = 1;
    public int playerExp;
    public int actionEnergy = 80;
    public int maxActionEnergy = 80;
    public int skillKey = 10;
    public int arenaKey = 10;
    public int towerKey = 10;
    public long gold = 100000;
    public long gem;
    public int unitCapacity = 30;
    public int unitCapacityUpgradeCount;
    public int uidSeq;
    string? lastSeenServerUtcIso = "";
    string? lastDailyPeriodKey = "";
    [PayloadMember] string? doubleExpUntilUtcStr = WriteLocal(DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc));

    public GameProgressData() { }

    public GameProgressData(GameProgressData other)
    {
        profileUnit = other.profileUnit;
        playerNickname = other.playerNickname;
        playerLevel = other.playerLevel;
        playerExp = other.playerExp;
        actionEnergy = other.actionEnergy;
        maxActionEnergy = other.maxActionEnergy;
        skillKey = other.skillKey;
        arenaKey = other.arenaKey;
        towerKey = other.towerKey;
        gold = other.gold;
        gem = other.gem;
        unitCapacity = other.unitCapacity;
        unitCapacityUpgradeCount = other.unitCapacityUpgradeCount;
        uidSeq = other.uidSeq;
        lastSeenServerUtcIso = other.lastSeenServerUtcIso;
        lastDailyPeriodKey = other.lastDailyPeriodKey;
        doubleExpUntilUtcStr = other.doubleExpUntilUtcStr;
    }

    public GameProgressData DeepCopy() => new(this);

    public string? LastSeenServerUtcIso
    {
        get => lastSeenServerUtcIso;
        set => lastSeenServerUtcIso = value;
    }

    public string? LastDailyPeriodKey
    {
        get => lastDailyPeriodKey;
        set => lastDailyPeriodKey = value;
    }

    /// <summary>The stored end of double experience as it is (local round-trip text, or a server text).</summary>
    [JsonIgnore]
    public string? DoubleExpUntilText => doubleExpUntilUtcStr;

    /// <summary>The end of double experience in device local time; the minimum date-time when unreadable.</summary>
    public DateTime DoubleExpUntilTime
    {
        get => TryReadLocal(doubleExpUntilUtcStr, out var end) ? end : DateTime.MinValue;
        set => doubleExpUntilUtcStr = WriteLocal(value);
    }

    /// <summary>
    /// <paramref name="dt"/> in device local time (unspecified counts as UTC), round-trip text. The minimum
    /// date-time stays the minimum in any zone rather than failing west of UTC.
    /// </summary>
    public static string WriteLocal(DateTime dt)
    {
        DateTime local;
        if (dt.Kind == DateTimeKind.Local)
            local = dt;
        else
        {
            var utc = new DateTime(dt.Ticks, DateTimeKind.Utc);
            var offset = TimeZoneInfo.Local.GetUtcOffset(utc);
            long ticks = utc.Ticks + offset.Ticks;
            local = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Local);
        }
        return local.ToString("o", CultureInfo.InvariantCulture);
    }

    static bool TryReadLocal(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed)) return false;
        local = parsed.LocalDateTime;
        return true;
    }

    public bool TryConsumeEntryResource(string? entryKeyType, int requiredAmount)
    {
        switch (entryKeyType)
        {
            case "ActionEnergy": return TrySubtract(ref actionEnergy, requiredAmount);
            case "SkillKey": return TrySubtract(ref skillKey, requiredAmount);
            case "TowerKey": return TrySubtract(ref towerKey, requiredAmount);
            case "ArenaKey": return TrySubtract(ref arenaKey, requiredAmount);
            default: return false;
        }
    }

    static bool TrySubtract(ref int counter, int amount)
    {
        if (counter < amount) return false;
        counter -= amount;
        return true;
    }

    public bool TryIncreaseMaxActionEnergy()
    {
        if (maxActionEnergy >= MaxActionEnergyCap) return false;
        maxActionEnergy += 1;
        return true;
    }

    /// <summary>Active while the end is strictly later than <paramref name="nowLocal"/>; blank or unreadable means inactive.</summary>
    public bool IsDoubleExpActive(DateTime nowLocal)
    {
        // Parsed with the invariant culture, like DoubleExpUntilTime: the device's calendar must not change the answer.
        var end = TryReadLocal(doubleExpUntilUtcStr, out var parsed) ? parsed : DoubleExpUntilTime;
        return end > nowLocal;
    }

    public void SetDoubleExpUntilFromServer(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return;
        doubleExpUntilUtcStr = iso.Trim();
    }
}

/// <summary>The player's settings.</summary>
public sealed class GameSettings
{
    public bool autoPlay;
    public bool bgm = true;
    public bool sfx = true;
    public bool notification;
    public string? gameLocale = "ko-KR";

    public GameSettings() { }

    public GameSettings(GameSettings other)
    {
        autoPlay = other.autoPlay;
        bgm = other.bgm;
        sfx = other.sfx;
        notification = other.notification;
        gameLocale = other.gameLocale;
    }

    public GameSettings DeepCopy() => new(this);

    public void ToggleSfx() => sfx = !sfx;
    public void ToggleAutoPlay() => autoPlay = !autoPlay;
    public void ToggleNotification() => notification = !notification;

    /// <summary>
    /// Flips music and returns the new switch; the caller hands it to the sound manager, which stops all music when
    /// it went off and starts the "Lobby" playlist when it went on.
    /// </summary>
    public bool ToggleBGM()
    {
        bgm = !bgm;
        return bgm;
    }
}

/// <summary>The item bag: lines keyed by exact item name; operations use the first line of a name.</summary>
public sealed class InventoryData
{
    public List<ItemData> items = new();

    public InventoryData() { }

    public InventoryData(InventoryData other) =>
        items = other.items?.Where(i => i != null).Select(i => new ItemData(i)).ToList() ?? new();

    public InventoryData DeepCopy() => new(this);

    ItemData? Find(string? itemName)
    {
        if (items == null) return null;
        foreach (var i in items)
            if (i != null && string.Equals(i.itemName, itemName, StringComparison.Ordinal))
                return i;
        return null;
    }

    /// <summary>Adds the count to the line of that name (its rank and type stay), else appends a copy.</summary>
    public void AddToInventory(ItemData item)
    {
        var line = Find(item.itemName);
        if (line != null)
            line.count += item.count;
        else
            (items ??= new()).Add(new ItemData(item));
    }

    public bool RemoveItem(string? itemName, int count)
    {
        var line = Find(itemName);
        if (line == null || line.count < count) return false;
        line.count -= count;
        if (line.count <= 0) items.Remove(line);
        return true;
    }

    /// <summary>All or nothing: when any line is short, nothing is removed.</summary>
    public bool RemoveItems(List<ItemData> lines)
    {
        foreach (var line in lines)
            if (GetItemCount(line.itemName) < line.count)
                return false;
        foreach (var line in lines)
            RemoveItem(line.itemName, line.count);
        return true;
    }

    public int GetItemCount(string? itemName) => Find(itemName)?.count ?? 0;

    public bool HasItem(string? itemName, int requiredCount) => GetItemCount(itemName) >= requiredCount;

    public bool TryGetItem(string? itemName, out ItemData? item, int requiredCount)
    {
        item = Find(itemName);
        return item != null && item.count >= requiredCount;
    }

    public List<ItemData> GetDisplayableItems() => (items ?? new()).Where(i => i != null && !i.IsCurrency).ToList();
}

/// <summary>One stackable line of the bag.</summary>
public sealed class ItemData
{
    public string? itemName;
    public int count;
    public int rank;
    public ItemType itemType;

    public ItemData() { }

    public ItemData(string? itemName, int count, int rank, ItemType itemType)
    {
        this.itemName = itemName;
        this.count = count;
        this.rank = rank;
        this.itemType = itemType;
    }

    public ItemData(ItemData other) : this(other.itemName, other.count, other.rank, other.itemType) { }

    public bool IsCurrency => itemType is ItemType.Gold or ItemType.Gem or ItemType.ActionEnergy or ItemType.PlayerLevelStone;

    public override string ToString() => $"{itemName} x{count} (rank {rank}, {itemType})";
}
