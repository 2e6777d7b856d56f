namespace Umbrafell.Data;

/// <summary>
/// Makes new equipment items: draws the primary stat of a slot and values it from the primary value tables.
/// Holds its tables and its random source, so the client and the server can each own one.
/// </summary>
public sealed class EquipmentDataInitializer
{
    private static readonly Dictionary<EquipmentType, string[]> PrimaryCandidates = new()
    {
        [EquipmentType.Weapon] = Enum.GetNames<WeaponPrimaryStat>(),
        [EquipmentType.Shield] = Enum.GetNames<ShieldPrimaryStat>(),
        [EquipmentType.Armor] = Enum.GetNames<ArmorPrimaryStat>(),
        [EquipmentType.Boots] = Enum.GetNames<BootsPrimaryStat>(),
        [EquipmentType.Helmet] = Enum.GetNames<HelmetPrimaryStat>(),
        [EquipmentType.Gloves] = Enum.GetNames<GlovesPrimaryStat>(),
        [EquipmentType.Ring] = Enum.GetNames<RingPrimaryStat>(),
        [EquipmentType.Necklace] = Enum.GetNames<NecklacePrimaryStat>(),
    };

    private static readonly HashSet<string> EquipmentStatNames = new(Enum.GetNames<EquipmentAllSubStat>(), StringComparer.Ordinal);

    private readonly SbEquipmentBaseStat amountBaseValue;
    private readonly SbEquipmentBaseStat rateBaseValue;
    private readonly Random random;

    public EquipmentDataInitializer(SbEquipmentBaseStat amountBaseValue, SbEquipmentBaseStat rateBaseValue, Random random)
    {
        this.amountBaseValue = amountBaseValue;
        this.rateBaseValue = rateBaseValue;
        this.random = random;
    }

    /// <summary>A new item of the kind's set, slot and rarity at that rank and level.</summary>
    public EquipmentSaveData CreateInitialEquipmentSaveData(EquipmentAssetData assetData, int rank, int level) =>
        new(assetData.equipmentSet, assetData.type, rank, level, assetData.rarity, this);

    /// <summary>One of the slot's candidates, drawn uniformly, valued at that rank and level; "None" 0 for other types.</summary>
    public SubStat GeneratePrimaryStat(EquipmentType type, int rank, int level)
    {
        if (!PrimaryCandidates.TryGetValue(type, out var candidates)) return new SubStat("None", 0f);
        var name = candidates[random.Next(0, candidates.Length)];
        return new SubStat(name, GetStatValueByLevel(name, rank, level));
    }

    /// <summary>The name of a uniformly drawn value of <typeparamref name="T"/>.</summary>
    public string GetRandomEnumValue<T>() where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        return names[random.Next(0, names.Length)];
    }

    /// <summary>
    /// The primary value of a stat at a rank (from 1) and level (from 0): rate table for names containing
    /// "Rate", amount table otherwise; 0 for names that are not equipment stats or lie outside the tables.
    /// </summary>
    public float GetStatValueByLevel(string statName, int rank, int levelValue) =>
        ReadTable(SubStat.IsPercentName(statName) ? rateBaseValue : amountBaseValue, statName, rank, levelValue);

    internal static float ReadTable(SbEquipmentBaseStat? table, string statName, int rank, int levelValue)
    {
        if (statName == null || !EquipmentStatNames.Contains(statName)) return 0f;
        var ranks = table?.datas?.ranks;
        if (ranks == null || rank < 1 || rank > ranks.Length) return 0f;
        var values = ranks[rank - 1]?.values;
        if (values == null || levelValue < 0 || levelValue >= values.Length) return 0f;
        return values[levelValue];
    }
}
