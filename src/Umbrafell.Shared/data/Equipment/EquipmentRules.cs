namespace Umbrafell.Data;

/// <summary>
/// The equipment numbers the device shows and the server charges alike: levels and milestones, upgrade costs,
/// sub-stat roll ranges, sale prices, the amulets a hero may wear and the limits of storage and roster.
/// </summary>
public static class EquipmentRules
{
    public const int MaxLevel = 16;
    public const int MilestoneStep = 4;
    public const int MaxLevelsPerUpgrade = 4;
    public const int MaxSubStats = 4;
    public const int StorageLimit = 2000;
    public const int MaxSellBatch = 100;

    static readonly string[] SubStatNames = Enum.GetNames<EquipmentAllSubStat>();

    /// <summary>The next multiple of four above the level, at most the top level.</summary>
    public static int NextMilestoneLevel(int level) => Math.Min(MaxLevel, level / MilestoneStep * MilestoneStep + MilestoneStep);

    /// <summary>The levels one jump to the next milestone buys: 1 to 4 (1 from the top level, which the screens disable).</summary>
    public static int LevelsToNextMilestone(int level) => Math.Max(1, Math.Min(MaxLevelsPerUpgrade, NextMilestoneLevel(level) - level));

    public static int ClampUpgradeLevels(int levels) => Math.Clamp(levels, 1, MaxLevelsPerUpgrade);

    /// <summary>
    /// Gold for the levels from <paramref name="level"/> up by <paramref name="levels"/> (stopping at the top):
    /// the rank's cost of each level bought. 0 when the rank has no cost row.
    /// </summary>
    public static long UpgradeCost(SbCostData costs, int rank, int level, int levels)
    {
        var rows = costs.equipmentUpgradeCosts;
        if (rank < 1 || rank > rows.Length) return 0;
        var row = rows[rank - 1].costs;
        long sum = 0;
        for (int i = Math.Max(0, level); i < Math.Min(MaxLevel, level + levels); i++)
            if (i < row.Length) sum += row[i];
        return sum;
    }

    /// <summary>How many milestones (4, 8, 12, 16) lie above <paramref name="fromLevel"/> up to and including <paramref name="toLevel"/>.</summary>
    public static int MilestonesCrossed(int fromLevel, int toLevel) =>
        toLevel <= fromLevel ? 0 : Math.Clamp(toLevel, 0, MaxLevel) / MilestoneStep - Math.Clamp(fromLevel, 0, MaxLevel) / MilestoneStep;

    /// <summary>Gold one piece sells for: its rank's row, its rarity's column; 0 outside the table.</summary>
    public static long SellPrice(SbCostData costs, int rank, Rarity rarity)
    {
        var rows = costs.equipmentSellCosts;
        if (rank < 1 || rank > rows.Length) return 0;
        var row = rows[rank - 1].price;
        int col = (int)rarity - 1;
        return col >= 0 && col < row.Length ? row[col] : 0;
    }

    /// <summary>The primary line's value at a level: the rate table for "Rate" names, the amount table otherwise, as a whole number.</summary>
    public static int PrimaryValue(EquipmentTables tables, string statName, int rank, int level)
    {
        var table = SubStat.IsPercentName(statName) ? tables.rateBaseValue : tables.amountBaseValue;
        return (int)EquipmentDataInitializer.ReadTable(table, statName, rank, Math.Clamp(level, 0, MaxLevel));
    }

    /// <summary>
    /// A sub-stat's roll range at a rank: ranks below 1 read the first row, ranks past the table the last; a row
    /// of one value is a fixed roll; two bounds in either order. False with zeros when the table has no row.
    /// </summary>
    public static bool TryGetSubStatRollMinMax(EquipmentTables? tables, string statName, int rank, out int min, out int max)
    {
        min = max = 0;
        if (tables == null) return false;
        var table = SubStat.IsPercentName(statName) ? tables.rateSubBaseValue : tables.amountSubBaseValue;
        var ranks = table?.datas?.ranks;
        if (ranks == null || ranks.Length == 0) return false;
        var values = ranks[Math.Clamp(rank - 1, 0, ranks.Length - 1)]?.values;
        if (values == null || values.Length == 0) return false;
        min = values[0];
        max = values.Length >= 2 ? values[1] : values[0];
        if (max < min) (min, max) = (max, min);
        return true;
    }

    /// <summary>Whether a rolled amount, rounded half to even, is the top of its range.</summary>
    public static bool IsMaxSubStatRoll(EquipmentTables? tables, string statName, int rank, float rolled) =>
        TryGetSubStatRollMinMax(tables, statName, rank, out _, out int max) && RoundRoll(rolled) == max;

    public static bool IsMinSubStatRoll(EquipmentTables? tables, string statName, int rank, float rolled) =>
        TryGetSubStatRollMinMax(tables, statName, rank, out int min, out _) && RoundRoll(rolled) == min;

    static int RoundRoll(float rolled) => (int)MathF.Round(rolled, MidpointRounding.ToEven);

    /// <summary>
    /// One new sub-stat for a piece: a stat the piece does not carry yet, drawn uniformly, rolled within its range
    /// at the piece's rank (bounds included). Null when every stat is taken or has no range.
    /// </summary>
    public static SubStat? RollSubStat(EquipmentTables tables, EquipmentSaveData item, Random random)
    {
        var taken = new HashSet<string>(item.AllStatLines().Select(s => s.subStatName), StringComparer.Ordinal);
        var free = SubStatNames.Where(n => !taken.Contains(n) && TryGetSubStatRollMinMax(tables, n, item.rank, out _, out _)).ToArray();
        if (free.Length == 0) return null;
        var name = free[random.Next(free.Length)];
        TryGetSubStatRollMinMax(tables, name, item.rank, out int min, out int max);
        return new SubStat(name, random.Next(min, max + 1));
    }

    /// <summary>The hero element an amulet set belongs to; false (Neutral) for every other set.</summary>
    public static bool TryGetAmuletAttribute(EquipmentSet set, out UnitAttribute attribute)
    {
        attribute = set switch
        {
            EquipmentSet.FireAmuletSet => UnitAttribute.Fire,
            EquipmentSet.EarthAmuletSet => UnitAttribute.Earth,
            EquipmentSet.WaterAmuletSet => UnitAttribute.Water,
            _ => UnitAttribute.Neutral,
        };
        return attribute != UnitAttribute.Neutral;
    }

    /// <summary>Only the amulet set of the hero's own element matches; a neutral hero and every other set never do.</summary>
    public static bool IsSameAttributeAmulet(EquipmentSet set, UnitAttribute unitAttribute) =>
        TryGetAmuletAttribute(set, out var a) && a == unitAttribute;

    /// <summary>Whether a hero of that element may wear the piece: gear always, rings and necklaces only of the hero's amulet set.</summary>
    public static bool CanWear(EquipmentSaveData item, UnitAttribute unitAttribute) =>
        !item.IsAmulet || IsSameAttributeAmulet(item.equipmentSet, unitAttribute);
}

/// <summary>The price of more room in the roster: it doubles with every purchase, up to the cap.</summary>
public static class CapacityRules
{
    public const int Step = 10;
    public const int Max = 200;
    public const int BaseGold = 100000;
    public const int BaseGem = 10;

    /// <summary>The price of the next purchase in gold or in gems.</summary>
    public static long Price(bool inGems, int upgradeCount) => Price(inGems ? BaseGem : BaseGold, upgradeCount);

    /// <summary>base × 2^min(count, 30), at most <see cref="int.MaxValue"/>; a negative count prices as none.</summary>
    public static long Price(long basePrice, int upgradeCount)
    {
        var doubled = (double)basePrice * Math.Pow(2, Math.Clamp(upgradeCount, 0, 30));
        return (long)Math.Min(int.MaxValue, doubled);
    }

    public static int Next(int capacity) => Math.Min(capacity + Step, Max);
}
