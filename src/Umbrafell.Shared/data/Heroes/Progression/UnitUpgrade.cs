namespace Umbrafell.Data;

/// <summary>What an accepted upgrade does to a hero record: level, rank, awakening, skills and active sets; the device and the server apply the same.</summary>
public static class UnitUpgrade
{
    public const int MaxRank = 6;
    public const int MaxAwakenLevel = 6;

    /// <summary>
    /// Spends <paramref name="expGain"/> level by level from the rank's row of the level table. Stored experience
    /// that already covers a level completes it without using the gain (the surplus goes); at the rank's top level
    /// the remainder is dropped. Partial progress stays on the record. True when at least one level was gained.
    /// </summary>
    public static bool TryLevelUp(HeroDataContext context, UnitSaveData unit, int expGain) =>
        TryLevelUp(context.UnitExpData, unit, expGain, context.ReportUnitUpgrade);

    /// <inheritdoc cref="TryLevelUp(HeroDataContext, UnitSaveData, int)"/>
    public static bool TryLevelUp(SbUnitLevelData? table, UnitSaveData unit, int expGain, Action<UnitSaveData, UnitUpgradeType, int>? report = null)
    {
        if (expGain < 1) return false;
        var rows = table?.unitLevelData;
        if (rows == null || unit.rank < 1 || unit.rank > rows.Length) return false;
        var row = rows[unit.rank - 1]?.data;
        if (row == null || row.Length == 0) return false;

        int cap = unit.rank * 10;
        int before = unit.level, level = unit.level;
        long exp = unit.exp, gain = expGain;
        while (level < cap && gain >= 1)
        {
            // A row shorter than the cap reads as a level that needs nothing, so the walk still ends at the cap.
            long need = (level >= 1 && level <= row.Length ? row[level - 1] : 0) - exp;
            if (need <= 0) { level++; exp = 0; }
            else if (gain >= need) { gain -= need; level++; exp = 0; }
            else { exp += gain; gain = 0; }
        }
        if (level >= cap) { level = cap; exp = 0; }
        unit.level = level;
        unit.exp = (int)Math.Min(exp, int.MaxValue);
        int gained = level - before;
        if (gained <= 0) return false;
        report?.Invoke(unit, UnitUpgradeType.LevelUp, gained);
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

    /// <summary>Rank above 5: nothing left to rank up to.</summary>
    public static bool IsMaxRank(UnitSaveData unit) => unit.rank > MaxRank - 1;

    /// <summary>
    /// One level more for the first skill of that name, told to the mission hook; null when the hero has no skills
    /// or none of that name. The maximum is checked by whoever chose the skill.
    /// </summary>
    public static SkillSaveData? TryUpgradeSkill(HeroDataContext context, UnitSaveData unit, string? skillName)
    {
        if (unit.skillSaveData is not { Count: > 0 } || unit.GetSkillByName(skillName) is not { } skill) return null;
        skill.skillLevel++;
        context.ReportUnitUpgrade(unit, UnitUpgradeType.SkillUp, 0);
        return skill;
    }

    /// <summary>The skills a skill-up may raise, in the record's order: own (not stolen) and below their maximum.</summary>
    public static List<SkillSaveData> UpgradableSkills(UnitSaveData unit) =>
        (unit.skillSaveData ?? []).Where(s => s != null && !s.isSteal && s.skillLevel < s.maxLevel).ToList();

    public static bool HasUpgradableSkill(UnitSaveData unit) =>
        unit.skillSaveData?.Any(s => s != null && !s.isSteal && s.skillLevel < s.maxLevel) == true;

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
