namespace Umbrafell.Data;

/// <summary>A stat line. Lines whose name contains "Rate" are percent bonuses, the others flat bonuses.</summary>
public sealed class SubStat
{
    public string subStatName = "";
    public float amount;

    public SubStat() { }

    public SubStat(string name, float value)
    {
        subStatName = name;
        amount = value;
    }

    public SubStat(SubStat other) : this(other.subStatName, other.amount) { }

    public SubStat DeepCopy() => new(this);

    /// <summary>Whether this line belongs in the percent block rather than the flat block.</summary>
    public bool IsPercent => IsPercentName(subStatName);

    public static bool IsPercentName(string? statName) =>
        statName != null && statName.Contains("Rate", StringComparison.Ordinal);

    public override string ToString() => $"{subStatName} {amount}";
}

/// <summary>The static record of one equipment kind.</summary>
public sealed class EquipmentAssetData
{
    public EquipmentSet equipmentSet;
    public EquipmentType type;
    public Rarity rarity;
    public string image = "";
}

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

/// <summary>The stat names that have values in the equipment value tables.</summary>
public enum EquipmentAllSubStat
{
    Strength = 0,
    Intelligence = 1,
    Endurance = 2,
    Dexterity = 3,
    Quickness = 4,
    EvasionRate = 5,
    AccuracyRate = 6,
    CriticalRate = 7,
    CriticalResistanceRate = 8,
    SkillRate = 9,
    SkillResistanceRate = 10,
    PierceRate = 11,
}

public enum WeaponPrimaryStat { Strength = 0, CriticalRate = 1, CriticalResistanceRate = 2 }

public enum ShieldPrimaryStat { Strength = 0, CriticalRate = 1, CriticalResistanceRate = 2 }

public enum ArmorPrimaryStat { Intelligence = 0, SkillRate = 1, SkillResistanceRate = 2, AccuracyRate = 3 }

public enum BootsPrimaryStat { Dexterity = 0, Quickness = 1, EvasionRate = 2 }

public enum HelmetPrimaryStat { Endurance = 0, SkillRate = 1, SkillResistanceRate = 2, AccuracyRate = 3 }

public enum GlovesPrimaryStat { AccuracyRate = 0, SkillRate = 1, SkillResistanceRate = 2 }

public enum RingPrimaryStat { Strength = 0, Intelligence = 1, Endurance = 2 }

public enum NecklacePrimaryStat { Strength = 0, Intelligence = 1, Endurance = 2 }
