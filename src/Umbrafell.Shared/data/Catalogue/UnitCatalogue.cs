/*
 * Builds the game's unit table from lists of definitions, visuals and skills, and answers queries
 * on it for the codex, promotion and equipment advice. The constructor does the loading: each
 * definition is paired with its element by position, given a visual through a normalised name and
 * skills through the skill catalogue, then filed in one map of all kinds and one map for its side.
 * Recipes and recommended sets go into lookups of their own, which the query methods read. The
 * maps hold the same entry objects, so codex progress written through one shows in the others.
 * Most name queries treat an unknown name as null, false or an empty list.
 */
namespace Umbrafell.Data;

/// <summary>
/// Every unit kind by exact name (first definition of a name wins), with its visuals and skill definitions,
/// and the promotion and equipment-recommendation lookups.
/// </summary>
public sealed class UnitCatalogue
{
    private readonly UnitCatalogueSources _sources;
    private readonly SkillCatalogue _skills;

    /// <summary>
    /// Keys match exactly, case included. A name sits in this map and in just one of the two side
    /// maps, because a kind whose name is already here is skipped before it reaches either of them.
    /// </summary>
    public Dictionary<string, BaseStatAndSkillData> AllUnitData { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BaseStatAndSkillData> AllAllyUnitData { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BaseStatAndSkillData> AllEnemyUnitData { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Recipes keyed by the name of the unit they produce a promotion for; when two recipes share a
    /// target, the later one replaces the earlier.
    /// </summary>
    private readonly Dictionary<string, SbPromotionData> _allPromotionData = new(StringComparer.Ordinal);
    private readonly Dictionary<UnitType, EquipmentSet[]> _recommendSetByType = new();
    /// <summary>
    /// Records that a build has run, even one that found no entries, so an empty result is not
    /// rebuilt on each query.
    /// </summary>
    private bool _recommendCacheBuilt;
    private readonly HashSet<string> _promotionTargetUnitNameSet = new(StringComparer.Ordinal);
    private readonly HashSet<string> _promotionMaterialUnitNameSet = new(StringComparer.Ordinal);
    private string[] _promotionTargetUnitNames = Array.Empty<string>();
    private string[] _promotionMaterialUnitNames = Array.Empty<string>();

    /// <summary>Builds the catalogue, then the promotion lookups, then the recommendations, in that order.</summary>
    public UnitCatalogue(UnitCatalogueSources sources, SkillCatalogue skills)
    {
        // Both fields must be set before the three steps below, which read them instead of taking
        // arguments.
        _sources = sources;
        _skills = skills;
        InitializeUnitData();
        InitializePromotionData();
        BuildEquipmentRecommendationCache();
    }

    public UnitStatsCoefficient[] StatsCoefficients => _sources.statsCoefficientData?.datas ?? Array.Empty<UnitStatsCoefficient>();
    public SbUnitLevelData UnitExpData => _sources.unitExpData;
    public IReadOnlyList<string> PromotionTargetUnitNames => _promotionTargetUnitNames;
    public IReadOnlyList<string> PromotionMaterialUnitNames => _promotionMaterialUnitNames;

    /// <summary>
    /// The order decides who wins a repeated name: allies, animals and promotion units come before
    /// enemies and skulls, so a name used on both sides stays an ally.
    /// </summary>
    private void InitializeUnitData()
    {
        InitializeUnitCategoryData(_sources.allyUnitData, _sources.allyUnitAssetData, true);
        InitializeUnitCategoryData(_sources.allyAnimalUnitData, _sources.allyAnimalUnitAssetData, true);
        InitializeUnitCategoryData(_sources.promotionUnitData, _sources.promotionAssetData, true);
        InitializeUnitCategoryData(_sources.enemyUnitData, _sources.enemyUnitAssetData, false);
        InitializeUnitCategoryData(_sources.skullUnitData, _sources.skullUnitAssetData, false);
    }

    private void InitializeUnitCategoryData(SbUnits[]? kinds, SbUnitAssets[]? visuals, bool isAlly)
    {
        if (kinds == null) return;
        // The lookup covers this category's visuals only, so a kind finds no visual that is listed
        // under another category.
        var lookup = BuildUnitAssetLookup(visuals);
        foreach (var units in kinds)
        {
            if (units?.data == null || units.statData == null) continue;
            // Elements pair by index, so the surplus of the longer list is ignored: 10 elements
            // with 8 definitions load 8 kinds.
            int n = Math.Min(units.data.Count, units.statData.Count);
            for (int j = 0; j < n; j++)
            {
                var stat = units.statData[j];
                var element = units.data[j];
                if (stat == null || element == null) continue;
                // The definition from the parallel list overrides whatever the element carried,
                // and the source element itself is changed, not a copy.
                element.unitBaseStat = stat;
                // A match replaces the element's visual; without one the element keeps the visual
                // it came with.
                if (!string.IsNullOrWhiteSpace(stat.unitName) && lookup.TryGetValue(NormalizeUnitKey(stat.unitName), out var visual))
                    element.unitAsset = visual;
                // Skill names the catalogue does not know are dropped with a warning, so this list
                // can be shorter than the definition's and its indexes need not line up with it.
                var skills = _skills.CreateSkillData(stat.skill, stat.unitName);
                var entry = new BaseStatAndSkillData(element, skills);
                if (string.IsNullOrEmpty(stat.unitName)) continue;
                // The first definition keeps the name. The skip also keeps a later duplicate out
                // of the side map, where it would otherwise disagree with the full map.
                if (!AllUnitData.TryAdd(stat.unitName, entry)) continue;
                (isAlly ? AllAllyUnitData : AllEnemyUnitData).TryAdd(stat.unitName, entry);
            }
        }
    }

    /// <summary>Visuals by normalised unit name (or, for an element without a name, by its resource names); first wins.</summary>
    public static Dictionary<string, UnitAssets> BuildUnitAssetLookup(SbUnitAssets[]? visuals)
    {
        var lookup = new Dictionary<string, UnitAssets>(StringComparer.Ordinal);
        if (visuals == null) return lookup;
        foreach (var asset in visuals)
        {
            if (asset?.unitAsset == null) continue;
            foreach (var element in asset.unitAsset)
            {
                var visual = element?.asset;
                if (visual == null) continue;
                var key = NormalizeUnitKey(element!.unitName);
                // Each fallback runs only while the key is still empty, in the order sprite,
                // animation, UI animation. A name made only of digits or punctuation also
                // normalises to empty and so falls through to them.
                if (key.Length == 0 && !string.IsNullOrEmpty(visual.unitSprite)) key = NormalizeUnitKey(visual.unitSprite);
                if (key.Length == 0 && !string.IsNullOrEmpty(visual.unitAnim)) key = NormalizeUnitKey(visual.unitAnim);
                if (key.Length == 0 && !string.IsNullOrEmpty(visual.unitUIAnim)) key = NormalizeUnitKey(visual.unitUIAnim);
                // A visual that yields no key is left out, as an empty key would match unrelated
                // nameless visuals.
                if (key.Length > 0) lookup.TryAdd(key, visual);
            }
        }
        return lookup;
    }

    /// <summary>
    /// Data upkeep, not run at start: writes the kinds' names (from their definitions) and visuals into the
    /// visual assets by position, up to the shortest of the three lists.
    /// </summary>
    public static void InitializeUnitAsset(SbUnits[]? kinds, SbUnitAssets[]? visuals)
    {
        if (kinds == null || visuals == null) return;
        for (int i = 0; i < Math.Min(kinds.Length, visuals.Length); i++)
        {
            var units = kinds[i];
            var asset = visuals[i];
            if (units?.data == null || units.statData == null || asset?.unitAsset == null) continue;
            // The visual asset is never lengthened: with 5 slots, 8 elements and 7 definitions,
            // only the first 5 slots are written.
            int n = Math.Min(asset.unitAsset.Length, Math.Min(units.data.Count, units.statData.Count));
            for (int j = 0; j < n; j++)
            {
                asset.unitAsset[j] ??= new UnitAssetData();
                // A missing definition clears the slot's name to empty, whereas a missing visual,
                // handled next, leaves the slot's present one alone.
                asset.unitAsset[j].unitName = units.statData[j]?.unitName ?? "";
                if (units.data[j]?.unitAsset != null) asset.unitAsset[j].asset = units.data[j].unitAsset!;
            }
        }
    }

    /// <summary>Letters and digits only, lower-cased, trailing digits cut: "Brave Knight", "brave_knight", "BraveKnight02" → "braveknight".</summary>
    public static string NormalizeUnitKey(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return "";
        var chars = new System.Text.StringBuilder(raw.Length);
        foreach (char ch in raw)
            if (char.IsLetterOrDigit(ch)) chars.Append(char.ToLowerInvariant(ch));
        // Only digits at the end are cut: "Rank3SkullUnit" becomes "rank3skullunit", while
        // "Knight1" and "Knight2" both become "knight" and share the first visual under that key.
        // Text that is all digits gives an empty key.
        int end = chars.Length;
        while (end > 0 && char.IsDigit(chars[end - 1])) end--;
        return chars.ToString(0, end);
    }

    public BaseStatAndSkillData? GetBaseDataForUnit(string? unitName) =>
        unitName != null && AllUnitData.TryGetValue(unitName, out var e) ? e : null;

    public string? GetUnitSprite(string? unitName) => GetBaseDataForUnit(unitName)?.unitBaseData.unitAsset?.unitSprite;

    /// <summary>
    /// Mirrors the player's codex into the entry: <paramref name="codexClaimed"/> gives the claimed flag of the
    /// codex entry with exactly that name, or absent when the codex has none.
    /// </summary>
    public void SyncCodexProgressByUnitName(string unitName, Func<string, bool?> codexClaimed)
    {
        var entry = GetBaseDataForUnit(unitName);
        if (entry == null) return;
        bool? claimed = codexClaimed(unitName);
        // The first flag says whether the codex has the entry, the second whether it was claimed:
        // true gives (true, true), false gives (true, false) and null gives (false, false).
        entry.unitBaseData.codexProgress = claimed is bool c ? new CodexProgress(true, c) : new CodexProgress(false, false);
    }

    public void SyncCodexProgressToAllUnits(Func<string, bool?> codexClaimed)
    {
        // The sync changes the entries and not the map's keys, so the enumeration stays valid
        // while it runs.
        foreach (var name in AllUnitData.Keys) SyncCodexProgressByUnitName(name, codexClaimed);
    }

    /// <summary>The codex rarity filter: "None" keeps the list, a rarity name keeps only that rarity.</summary>
    public static List<BaseStatAndSkillData> GetUnitList(List<BaseStatAndSkillData> units, string? subState)
    {
        // This returns the caller's own list, while the filter below returns a new one. Null or
        // unrecognised text is not "None": it maps to Rarity.None and keeps only kinds of that
        // rarity.
        if (subState == "None") return units;
        var rarity = RarityFromText(subState);
        return units.Where(u => u.unitBaseData.unitBaseStat?.rarity == rarity).ToList();
    }

    /// <summary>"Common" 1 up to "Mythic" 6; any other text is 0.</summary>
    public static Rarity RarityFromText(string? text) => text switch
    {
        "Common" => Rarity.Common,
        "Uncommon" => Rarity.Uncommon,
        "Rare" => Rarity.Rare,
        "Epic" => Rarity.Epic,
        "Legendary" => Rarity.Legendary,
        "Mythic" => Rarity.Mythic,
        _ => Rarity.None,
    };

    /// <summary>A stable sort of the map's values; equal keys keep the map's order in both directions.</summary>
    public static List<BaseStatAndSkillData> SortCodexUnits(IReadOnlyDictionary<string, BaseStatAndSkillData> source,
        CodexSortType sortType, bool descending)
    {
        var values = source.Values.ToList();
        // An entry without a definition sorts by the default values of a new one instead of
        // failing.
        static UnitBaseStat S(BaseStatAndSkillData d) => d.unitBaseData.unitBaseStat ?? new UnitBaseStat();
        return sortType switch
        {
            CodexSortType.Rarity => Order(values, d => (int)S(d).rarity, Comparer<int>.Default, descending),
            CodexSortType.Style => Order(values, d => (int)S(d).attackStyle, Comparer<int>.Default, descending),
            CodexSortType.Attack => Order(values, d => S(d).strength, Comparer<float>.Default, descending),
            CodexSortType.Name => Order(values, d => S(d).unitName, StringComparer.CurrentCulture, descending),
            _ => values,
        };
    }

    /// <summary>
    /// Descending uses its own sort because reversing an ascending result would also reverse
    /// entries with equal keys.
    /// </summary>
    private static List<T> Order<T, TKey>(List<T> values, Func<T, TKey> key, IComparer<TKey> comparer, bool descending) =>
        (descending ? values.OrderByDescending(key, comparer) : values.OrderBy(key, comparer)).ToList();

    public static readonly string[] SkullMaterialUnitNames = { "Rank3SkullUnit", "Rank2SkullUnit", "Rank4SkullUnit", "Rank5SkullUnit" };

    /// <summary>The codex's enemy list: every enemy kind but the skull materials.</summary>
    public Dictionary<string, BaseStatAndSkillData> ExceptSkullMaterialUnits() => GetAllEnemyUnitDataExcept(SkullMaterialUnitNames);

    public Dictionary<string, BaseStatAndSkillData> GetAllEnemyUnitDataExcept(string[] excludedNames)
    {
        // The map is new but its entries are shared with the catalogue; names are excluded by
        // exact match.
        var result = new Dictionary<string, BaseStatAndSkillData>(StringComparer.Ordinal);
        foreach (var (name, entry) in AllEnemyUnitData)
            if (Array.IndexOf(excludedNames, name) < 0) result[name] = entry;
        return result;
    }

    // Promotion lookups.

    private void InitializePromotionData()
    {
        _allPromotionData.Clear();
        foreach (var recipe in _sources.promotionData ?? Array.Empty<SbPromotionData>())
        {
            var target = recipe?.targetCondition?.unitName;
            if (!string.IsNullOrEmpty(target)) _allPromotionData[target] = recipe!;
        }
        BuildPromotionNameCache();
    }

    private void BuildPromotionNameCache()
    {
        _promotionTargetUnitNameSet.Clear();
        _promotionMaterialUnitNameSet.Clear();
        var recipes = _sources.promotionData;
        if (recipes == null || recipes.Length == 0)
        {
            _promotionTargetUnitNames = Array.Empty<string>();
            _promotionMaterialUnitNames = Array.Empty<string>();
            return;
        }
        foreach (var recipe in recipes)
        {
            if (recipe == null) continue;
            var target = recipe.targetCondition?.unitName;
            // Names are trimmed as they enter both sets, and IsPromotionMaterialUnitName trims its
            // argument to match.
            if (!string.IsNullOrWhiteSpace(target)) _promotionTargetUnitNameSet.Add(target.Trim());
            foreach (var m in recipe.materialConditions ?? new List<PromotionCondition>())
                if (!string.IsNullOrWhiteSpace(m?.unitName)) _promotionMaterialUnitNameSet.Add(m!.unitName.Trim());
        }
        // Sorting by ordinal value gives the same list whatever the order of the recipes or the
        // device's culture.
        _promotionTargetUnitNames = _promotionTargetUnitNameSet.OrderBy(s => s, StringComparer.Ordinal).ToArray();
        _promotionMaterialUnitNames = _promotionMaterialUnitNameSet.OrderBy(s => s, StringComparer.Ordinal).ToArray();
    }

    public SbPromotionData? GetPromotionDataForUnit(string? unitName) =>
        unitName != null && _allPromotionData.TryGetValue(unitName, out var r) ? r : null;

    /// <summary>
    /// True only for a unit that is the target of a recipe; being a material in one does not count.
    /// </summary>
    public bool IsPromotionUnit(UnitData? unit) => unit != null && GetPromotionDataForUnit(unit.unitSaveData.unitName) != null;

    public bool IsPromotionAvailable(UnitData? unit, PromotionCondition promotionCondition)
    {
        if (unit == null || !IsPromotionUnit(unit) || promotionCondition == null) return false;
        var r = unit.unitSaveData;
        // All three minimums must hold, and equal is enough: for rank 4, awaken 2, level 30, a
        // unit at 4, 2, 30 passes and one at 5, 2, 29 does not. The condition's unit name is not
        // compared.
        return r.rank >= promotionCondition.requiredRank && r.awakenLevel >= promotionCondition.requiredAwaken
               && r.level >= promotionCondition.requiredLevel;
    }

    /// <summary>
    /// The limit is strict: awaken level 5 gives false and 6 gives true.
    /// </summary>
    public static bool IsMaxAwaken(UnitData? unit) => unit != null && unit.unitSaveData.awakenLevel > 5;

    public static int GetPromotionMaterialConditionIndex(UnitData? unit, List<PromotionCondition>? conditions)
    {
        if (unit == null || conditions == null) return -1;
        // Matches by name alone and returns the first hit, or -1; whether the unit meets the
        // condition is for IsMaterialUnitQualified to tell.
        return conditions.FindIndex(c => c != null && string.Equals(c.unitName, unit.unitSaveData.unitName, StringComparison.Ordinal));
    }

    public static bool IsMaterialUnitQualified(UnitData? materialUnit, PromotionCondition? condition) =>
        materialUnit != null && condition != null && condition.IsSatisfiedBy(materialUnit.unitSaveData);

    public List<string> GetPromotionMaterialUnitNames(string unitName)
    {
        var recipe = GetPromotionDataForUnit(unitName);
        if (recipe?.materialConditions == null) return new List<string>();
        // Recipe order and repeats are kept, so a recipe that needs the same unit twice lists it
        // twice.
        return recipe.materialConditions.Where(c => !string.IsNullOrEmpty(c?.unitName)).Select(c => c.unitName).ToList();
    }

    public bool IsPromotionMaterialUnitName(string? unitName)
    {
        if (string.IsNullOrWhiteSpace(unitName)) return false;
        var key = unitName.Trim();
        // Accepts a name on either side of a recipe, target or material.
        return _promotionTargetUnitNameSet.Contains(key) || _promotionMaterialUnitNameSet.Contains(key);
    }

    // Equipment recommendations.

    public void BuildEquipmentRecommendationCache()
    {
        _recommendSetByType.Clear();
        // Set before the early return, so a missing source still counts as built.
        _recommendCacheBuilt = true;
        var entries = _sources.equipmentRecommendation?.entries;
        if (entries == null) return;
        foreach (var entry in entries)
        {
            if (entry == null || entry.unitType == UnitType.None || entry.recommendedSet == null || entry.recommendedSet.Length == 0)
                continue;
            // Several entries for one type are merged in order without repeats: sets A, B and then
            // B, C give A, B, C.
            var sets = _recommendSetByType.TryGetValue(entry.unitType, out var current) ? current.ToList() : new List<EquipmentSet>();
            foreach (var set in entry.recommendedSet)
                if (set != EquipmentSet.None && !sets.Contains(set)) sets.Add(set);
            _recommendSetByType[entry.unitType] = sets.ToArray();
        }
    }

    public void EnsureEquipmentRecommendationCache()
    {
        if (!_recommendCacheBuilt) BuildEquipmentRecommendationCache();
    }

    public EquipmentSet[] GetRecommendedEquipmentSetsByType(UnitType unitType)
    {
        if (unitType == UnitType.None) return Array.Empty<EquipmentSet>();
        EnsureEquipmentRecommendationCache();
        // The cached array itself is returned, so callers must treat it as read-only; a change
        // would show in later queries.
        return _recommendSetByType.TryGetValue(unitType, out var sets) ? sets : Array.Empty<EquipmentSet>();
    }
}
