namespace Umbrafell.Data;

/// <summary>One owned piece of equipment as stored.</summary>
public sealed class EquipmentSaveData
{
    public EquipmentSet equipmentSet;
    public EquipmentType type;
    public string? uniqueId;
    public int rank;
    public int level;
    public Rarity rarity;
    public SubStat? primaryStats;
    public List<SubStat> subStats = new();
    public bool isEquipped;
    public string? equippedUnitId;

    /// <summary>An empty record, for loading.</summary>
    public EquipmentSaveData() { }

    /// <summary>A new item with a new id and its primary line drawn by <paramref name="initializer"/>.</summary>
    public EquipmentSaveData(EquipmentSet equipmentSet, EquipmentType type, int rank, int level, Rarity rarity,
        EquipmentDataInitializer initializer)
        : this(equipmentSet, type, rank, level, rarity, initializer.GeneratePrimaryStat(type, rank, level)) { }

    /// <summary>A new item with a new id and the given primary line.</summary>
    public EquipmentSaveData(EquipmentSet equipmentSet, EquipmentType type, int rank, int level, Rarity rarity,
        SubStat primaryStats)
    {
        uniqueId = NewUniqueId();
        this.equipmentSet = equipmentSet;
        this.type = type;
        this.rank = rank;
        this.level = level;
        this.rarity = rarity;
        this.primaryStats = primaryStats;
        subStats = new List<SubStat>();
        isEquipped = false;
        equippedUnitId = null;
    }

    public EquipmentSaveData(EquipmentSaveData other)
    {
        equipmentSet = other.equipmentSet;
        type = other.type;
        uniqueId = other.uniqueId;
        rank = other.rank;
        level = other.level;
        rarity = other.rarity;
        primaryStats = other.primaryStats?.DeepCopy();
        subStats = other.subStats == null ? new List<SubStat>() : other.subStats.Where(s => s != null).Select(s => s.DeepCopy()).ToList();
        isEquipped = other.isEquipped;
        equippedUnitId = other.equippedUnitId;
    }

    public EquipmentSaveData DeepCopy() => new(this);

    /// <summary>A new item id: a random GUID in the 36-character hyphenated lower-case form.</summary>
    public static string NewUniqueId() => Guid.NewGuid().ToString("D");

    public bool HasData => !string.IsNullOrEmpty(uniqueId);

    public bool IsAmulet => type is EquipmentType.Ring or EquipmentType.Necklace;

    /// <summary>The primary line followed by the sub lines, skipping absent ones.</summary>
    public IEnumerable<SubStat> AllStatLines()
    {
        if (primaryStats != null) yield return primaryStats;
        if (subStats == null) yield break;
        foreach (var s in subStats)
            if (s != null) yield return s;
    }
}
