namespace Umbrafell.Data;

/// <summary>The local upgrade rules of a hero record: level, rank, awakening and active sets.</summary>
public static class UnitUpgrade
{
    public const int MaxRank = 6;
    public const int MaxAwakenLevel = 6;

    /// <summary>
    /// Spends <paramref name="expGain"/> level by level from the rank's row of the level table; at the rank's
    /// top level the remainder is dropped. True when at least one level was gained.
    /// </summary>
    public static bool TryLevelUp(HeroDataContext context, UnitSaveData unit, int expGain)
    {
        if (expGain <= 0) return false;
        var rows = context.UnitExpData?.unitLevelData;
        if (rows == null || unit.rank < 1 || unit.rank > rows.Length) return false;
        var row = rows[unit.rank - 1]?.data;
        if (row == null || row.Length == 0) return false;

        int cap = unit.rank * 10;
        long exp = (long)unit.exp + expGain;
        int gained = 0;
        while (unit.level < cap)
        {
            int index = unit.level - 1;
            if (index < 0 || index >= row.Length || exp < row[index]) break;
            exp -= row[index];
            unit.level++;
            gained++;
        }
        unit.exp = unit.level >= cap ? 0 : (int)Math.Min(exp, int.MaxValue);
        if (gained == 0) return false;
        context.ReportUnitUpgrade(unit, UnitUpgradeType.LevelUp, gained);
        return true;
    }

    /// <summary>Rank + 1 back at level 1 with no experience, while below the top rank.</summary>
    public static bool TryRankUp(HeroDataContext context, UnitSaveData unit)
    {
        if (unit.rank >= MaxRank) return false;
        unit.rank++;
        unit.level = 1;
        unit.exp = 0;
        context.ReportUnitUpgrade(unit, UnitUpgradeType.RankUp, 0);
        return true;
    }

    /// <summary>Awakening + 1 while below the top awakening and below the rank.</summary>
    public static bool TryAwakenUp(HeroDataContext context, UnitSaveData unit)
    {
        if (unit.awakenLevel >= MaxAwakenLevel || unit.awakenLevel >= unit.rank) return false;
        unit.awakenLevel++;
        context.ReportUnitUpgrade(unit, UnitUpgradeType.Awaken, 0);
        return true;
    }

    /// <summary>Each set once per whole group of its required pieces, in order of first appearance among the slots.</summary>
    public static List<EquipmentSet> GetActivatedEquipmentSets(HeroDataContext context, UnitSaveData unit, bool isArena)
    {
        var order = new List<EquipmentSet>();
        var counts = new Dictionary<EquipmentSet, int>();
        foreach (var item in CalculateCapabilities.WornItems(unit, context.EquipmentPool, isArena))
        {
            if (counts.TryGetValue(item.equipmentSet, out int n)) counts[item.equipmentSet] = n + 1;
            else { counts[item.equipmentSet] = 1; order.Add(item.equipmentSet); }
        }
        var result = new List<EquipmentSet>();
        foreach (var set in order)
        {
            if (!EquipmentSetManager.SetEffects.TryGetValue(set, out var effect) || effect.requiredPieces <= 0) continue;
            for (int i = 0, times = counts[set] / effect.requiredPieces; i < times; i++) result.Add(set);
        }
        return result;
    }
}
