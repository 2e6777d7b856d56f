namespace Umbrafell.Data;

/// <summary>
/// What a level-up, rank-up or skill-up is worth and costs, and which materials each may take. The upgrade panels
/// preview and check with these before they ask; the server decides with the same rules.
/// </summary>
public static class UpgradeRules
{
    public const string LevelUpBookEarth = "LevelUpBookEarth";
    public const string LevelUpBookFire = "LevelUpBookFire";
    public const string LevelUpBookWater = "LevelUpBookWater";
    public const string SkillBookRare = "SkillBookRare";
    public const string SkillBookEpic = "SkillBookEpic";
    public const string SkillBookLegendary = "SkillBookLegendary";
    public const string SkullMark = "SkullUnit";

    /// <summary>The element of a level-up book, or null for a name that is not one.</summary>
    public static UnitAttribute? LevelUpBookAttribute(string? itemName) => itemName switch
    {
        LevelUpBookEarth => UnitAttribute.Earth,
        LevelUpBookFire => UnitAttribute.Fire,
        LevelUpBookWater => UnitAttribute.Water,
        _ => null,
    };

    /// <summary>The level-up book of an element; none for a neutral hero.</summary>
    public static string? LevelUpBookOf(UnitAttribute attribute) => attribute switch
    {
        UnitAttribute.Earth => LevelUpBookEarth,
        UnitAttribute.Fire => LevelUpBookFire,
        UnitAttribute.Water => LevelUpBookWater,
        _ => null,
    };

    public static readonly string[] LevelUpBooks = [LevelUpBookEarth, LevelUpBookFire, LevelUpBookWater];
    public static readonly string[] SkillBooks = [SkillBookRare, SkillBookEpic, SkillBookLegendary];

    /// <summary>
    /// What one material hero gives: its rank times what its own rank row needs at its level, times three, as a
    /// single-precision value rounded half to even (so a product past float's exact integers lands on an even one).
    /// </summary>
    public static int MaterialExp(SbUnitLevelData? table, UnitSaveData material)
    {
        int need = table?.GetRequiredExp(material.rank, material.level) ?? 0;
        float value = MathF.Round((float)material.rank * need * 3f, MidpointRounding.ToEven);
        return value >= int.MaxValue ? int.MaxValue : (int)Math.Max(0f, value);
    }

    /// <summary>What one level-up book gives a hero of that element: more when the book's element is the hero's.</summary>
    public static int BookExp(SbUnitLevelData? table, string? bookName, UnitAttribute heroAttribute) =>
        table == null || LevelUpBookAttribute(bookName) is not { } book ? 0 : table.GetBookExp(book, heroAttribute);

    /// <summary>The experience of a level-up's materials and books together, held below the integer limit.</summary>
    public static int LevelUpExp(SbUnitLevelData? table, UnitAttribute heroAttribute, IEnumerable<UnitSaveData> materials, IEnumerable<string?> books)
    {
        long sum = 0;
        foreach (var m in materials) sum += MaterialExp(table, m);
        foreach (var b in books) sum += BookExp(table, b, heroAttribute);
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>Gold per material hero by its rank (a rank outside the table costs nothing), plus gold per book.</summary>
    public static long LevelUpCost(SbCostData costs, IEnumerable<int> materialRanks, int bookCount)
    {
        long sum = 0;
        foreach (var rank in materialRanks)
            if (rank >= 1 && rank <= costs.unitMaterialCosts.Length) sum += costs.unitMaterialCosts[rank - 1];
        return sum + (long)Math.Max(0, bookCount) * costs.levelBookMaterialCost;
    }

    /// <summary>The rank-up's gold by the hero's current rank; 0 outside the table.</summary>
    public static long RankUpCost(SbCostData costs, int rank) =>
        rank >= 1 && rank <= costs.rankUpCosts.Length ? costs.rankUpCosts[rank - 1] : 0;

    /// <summary>A rank-up needs the rank's top level and a rank left above.</summary>
    public static bool CanRankUp(UnitSaveData unit) => unit.IsMaxLevel() && !UnitUpgrade.IsMaxRank(unit);

    /// <summary>The skull that stands in for a material hero of that rank ("Rank3SkullUnit").</summary>
    public static string SkullName(int rank) => $"Rank{rank}{SkullMark}";

    /// <summary>Whether a name (a unit's or an item's) is a rank skull, in any letter case.</summary>
    public static bool IsSkull(string? name) => name?.Trim().Contains(SkullMark, StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>
    /// A skill-up may eat a hero of the target's own kind, or one of the same base rank that has reached the top
    /// level of that base rank.
    /// </summary>
    public static bool IsSkillUpMaterial(UnitSaveData target, int targetBaseRank, UnitSaveData candidate, int candidateBaseRank) =>
        string.Equals(candidate.unitName, target.unitName, StringComparison.Ordinal)
        || (candidateBaseRank == targetBaseRank && candidate.IsMaxLevelByBaseRank(candidateBaseRank));

    /// <summary>The skill books a hero of that base rank may use: the rarer the hero, the rarer the book.</summary>
    public static bool IsSkillBookFor(int baseRank, string? bookName) => bookName switch
    {
        SkillBookLegendary => true,
        SkillBookEpic => baseRank <= 4,
        SkillBookRare => baseRank <= 3,
        _ => false,
    };

    /// <summary>
    /// Takes heroes out of the save as upgrade materials: their gear is unequipped, their ids leave every party,
    /// the last-used party and the standby list, and their records go.
    /// </summary>
    public static void ConsumeHeroes(SaveData save, IReadOnlyCollection<string> uniqueIds)
    {
        if (uniqueIds.Count == 0) return;
        var ids = new HashSet<string>(uniqueIds, StringComparer.Ordinal);
        foreach (var id in ids) save.UnequipAllEquipmentsFromUnit(id);
        void Clear(DungeonSaveData? party)
        {
            if (party?.unitIds == null) return;
            for (int i = 0; i < party.unitIds.Length; i++)
                if (party.unitIds[i] is { } id && ids.Contains(id)) party.unitIds[i] = null;
        }
        foreach (var party in save.dungeonSaveData ?? []) Clear(party);
        Clear(save.lastUsedDungeonSaveData);
        save.battleStandbyUnits?.RemoveAll(ids.Contains);
        save.unitSaveData?.RemoveAll(u => u?.uniqueId is { } id && ids.Contains(id));
    }
}
