/*
 * Converts static tables for awakening, equipment, unit levels, traits, promotions, units and user
 * experience into plain objects ready for JSON. A caller fills an exporter's source field and
 * calls BuildRoot; the level and stat exporters' BuildJson and the unit exporter's BuildRoot take
 * their data as an argument instead. Missing tables become empty lists. Equipment ranks are not
 * stored in the source arrays but derived from position, as index + 1. TitleDataValues holds the
 * clamping and padding shared by the equipment cost and stat exporters.
 */
namespace Umbrafell.Data;

// The server-side copies of the hero, equipment and economy tables. Each exporter holds its settings
// (with their defaults), maps the static assets to the document records and builds the document root.

public sealed class AwakenTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "AwakenMaterials_v1.json";
    public int schemaVersion = 1;
    public string titleDataKey = "AwakenMaterials_v1";
    public SbAwakenData? source;

    public sealed class Root
    {
        public int schemaVersion;
        public List<RarityBlock> rarities = new();
    }

    public sealed class RarityBlock
    {
        public string rarity = "";
        /// <summary>
        /// Position is the rank here: index 0 is awakening rank 1.
        /// </summary>
        public List<RankReqDto> perRank = new();
    }

    public sealed class RankReqDto
    {
        public PotionDto attributePotion = new();
        public PotionDto neutralPotion = new();
    }

    public sealed class PotionDto
    {
        public string size = "small";
        public int count;
    }

    /// <summary>
    /// Fixes the length of perRank for each rarity, whatever the length of the source list.
    /// </summary>
    public const int AwakeningRanks = 6;

    public Root BuildRoot() => new() { schemaVersion = schemaVersion, rarities = MapRarities(source) };

    /// <summary>
    /// Null rarities are skipped, but a rarity without a material list still gets a full set of
    /// zero-count ranks from MapPerRank. Source order is kept, and a repeated rarity gives two
    /// blocks.
    /// </summary>
    public static List<RarityBlock> MapRarities(SbAwakenData? data) =>
        data?.rarityRequirements == null
            ? new()
            : data.rarityRequirements.Where(r => r != null)
                .Select(r => new RarityBlock { rarity = TitleDataJson.Name(r.rarity), perRank = MapPerRank(r.materialsPerRank) })
                .ToList();

    /// <summary>Always six entries, one per awakening rank; a missing material costs a small potion count 0.</summary>
    public static List<RankReqDto> MapPerRank(List<AwakeningMaterialInfo>? list)
    {
        var result = new List<RankReqDto>(AwakeningRanks);
        for (int r = 1; r <= AwakeningRanks; r++)
        {
            // Rank r sits at index r - 1. With four source entries, ranks 5 and 6 find no info and
            // take the defaults below; entries past the sixth are not read.
            var info = list != null && list.Count >= r ? list[r - 1] : null;
            result.Add(new RankReqDto
            {
                attributePotion = new PotionDto { size = MapSize(info?.attributePotionSize ?? PotionSize.Small), count = Math.Max(0, info?.attributePotionCount ?? 0) },
                neutralPotion = new PotionDto { size = MapSize(info?.neutralPotionSize ?? PotionSize.Small), count = Math.Max(0, info?.neutralPotionCount ?? 0) },
            });
        }
        return result;
    }

    /// <summary>
    /// Any value other than Large or Medium becomes small, so a new PotionSize member needs its own
    /// arm here.
    /// </summary>
    public static string MapSize(PotionSize size) => size switch
    {
        PotionSize.Large => "large",
        PotionSize.Medium => "medium",
        _ => "small",
    };
}

/// <summary>
/// Exports sell prices per equipment rank as plain number lists, whose columns are named by
/// RarityOrder.
/// </summary>
public sealed class EquipmentSellCostsExporter
{
    /// <summary>
    /// Names each price column and, through its length, sets how many prices a rank carries. Values
    /// are copied by index, so this order has to match the order inside the source price arrays.
    /// </summary>
    public static readonly string[] RarityOrder = ["Common", "Uncommon", "Rare", "Epic", "Legendary", "Mythic"];

    public bool isEnable = true;
    public string fileName = "EquipmentSellCosts_v1.json";
    public int schemaVersion = 1;
    public string titleDataKey = "EquipmentSellCosts_v1";
    public SbCostData? source;

    public sealed class Root
    {
        public int schemaVersion;
        /// <summary>
        /// Written beside the prices so that price[i] can be read as the price for rarityOrder[i].
        /// </summary>
        public List<string> rarityOrder = new();
        public List<RankBlock> ranks = new();
    }

    public sealed class RankBlock
    {
        public int rank;
        public List<int> price = new();
    }

    /// <summary>
    /// ToList gives each root its own copy, so editing a root's list leaves the shared static array
    /// as it was.
    /// </summary>
    public Root BuildRoot() => new() { schemaVersion = schemaVersion, rarityOrder = RarityOrder.ToList(), ranks = MapRanks(source) };

    /// <summary>One block per present rank element; six prices each, at least 0, 0 past the end.</summary>
    public List<RankBlock> MapRanks(SbCostData? data)
    {
        var ranks = new List<RankBlock>();
        var costs = data?.equipmentSellCosts;
        if (costs == null) return ranks;
        for (int i = 0; i < costs.Length; i++)
        {
            // A null rank is left out, yet the ranks after it keep their numbers because they come
            // from the array index: of three elements with the middle one null, ranks 1 and 3
            // remain. Readers must go by rank, not by list position.
            if (costs[i] == null) continue;
            // A source of 10, 20, -5 becomes 10, 20, 0, 0, 0, 0.
            ranks.Add(new RankBlock { rank = i + 1, price = TitleDataValues.FirstN(costs[i].price, RarityOrder.Length) });
        }
        return ranks;
    }
}

/// <summary>
/// Exports upgrade costs per equipment rank. It follows the sell cost exporter, but the list length
/// comes from a setting and not from the rarities.
/// </summary>
public sealed class EquipmentUpgradeCostsExporter
{
    public bool isEnable = true;
    public string fileName = "EquipmentUpgradeCosts_v1.json";
    public int schemaVersion = 1;
    public string titleDataKey = "EquipmentUpgradeCosts_v1";
    /// <summary>
    /// Controls the length of each cost list as well as the value written to the root.
    /// </summary>
    public int maxLevel = 16;
    public SbCostData? source;

    public sealed class Root
    {
        public int schemaVersion;
        public int maxLevel = 16;
        public List<RankBlock> ranks = new();
    }

    public sealed class RankBlock
    {
        public int rank;
        public List<int> costs = new();
    }

    public Root BuildRoot() => new() { schemaVersion = schemaVersion, maxLevel = maxLevel, ranks = MapRanks(source) };

    /// <summary>One block per present rank element with the first max(1, maxLevel) costs, at least 0, 0 past the end.</summary>
    public List<RankBlock> MapRanks(SbCostData? data)
    {
        var ranks = new List<RankBlock>();
        var costs = data?.equipmentUpgradeCosts;
        if (costs == null) return ranks;
        for (int i = 0; i < costs.Length; i++)
        {
            // Skipping a null rank does not renumber the ranks after it.
            if (costs[i] == null) continue;
            // With maxLevel 16, ten source costs are followed by six zeros and twenty are cut to
            // sixteen. The lower bound of 1 keeps a zero or negative setting from reaching FirstN,
            // where a negative count would throw.
            ranks.Add(new RankBlock { rank = i + 1, costs = TitleDataValues.FirstN(costs[i].costs, Math.Max(1, maxLevel)) });
        }
        return ranks;
    }
}

/// <summary>
/// Flattens the equipment sets into one list of set, type and rarity combinations.
/// </summary>
public sealed class EquipmentCatalogExporter
{
    public bool isEnable = true;
    public string fileName = "EquipmentCatalog_v1.json";
    public string titleDataKey = "EquipmentCatalog_v1";
    public int schemaVersion = 1;
    public SbEquipmentBaseData[]? equipmentDatas;
    /// <summary>
    /// This flag and the next work independently: an entry stays when neither enabled filter
    /// matches it.
    /// </summary>
    public bool excludeTypeEquipmentAll = true;
    public bool excludeRarityNone = true;

    public sealed class Root
    {
        public int schemaVersion;
        public List<Item> items = new();
    }

    public sealed class Item
    {
        public string equipmentSet = "";
        public string type = "";
        public string rarity = "";
    }

    /// <summary>
    /// Null sets and sets without datas are removed before SelectMany, which would fail on them.
    /// Items keep the source order, and equal combinations are not merged.
    /// </summary>
    public Root BuildRoot() => new()
    {
        schemaVersion = schemaVersion,
        items = (equipmentDatas ?? [])
            .Where(set => set?.datas != null)
            .SelectMany(set => set.datas)
            .Where(d => d != null
                        && !(excludeTypeEquipmentAll && d.type == EquipmentType.EquipmentAll)
                        && !(excludeRarityNone && d.rarity == Rarity.None))
            .Select(d => new Item { equipmentSet = TitleDataJson.Name(d.equipmentSet), type = TitleDataJson.Name(d.type), rarity = TitleDataJson.Name(d.rarity) })
            .ToList(),
    };
}

/// <summary>The root of the four equipment stat-base documents.</summary>
public sealed class EquipmentStatBaseRoot
{
    public int schemaVersion;
    /// <summary>
    /// Together with valueType this tells the four documents apart: Primary or Sub, Amount or Rate.
    /// </summary>
    public string statGroup = "";
    public string valueType = "";
    public List<StatRankBlock> ranks = new();
}

public sealed class StatRankBlock
{
    public int rank;
    /// <summary>
    /// The length follows the source; unlike the cost lists, it is neither padded nor cut.
    /// </summary>
    public List<int> values = new();
}

/// <summary>
/// Serves two documents: the caller runs BuildJson once for the amount table and once for the rate
/// table, each with its own file name.
/// </summary>
public sealed class EquipmentPrimaryBaseStatsExporter
{
    public bool isEnable = true;
    public int schemaVersion = 1;
    public string fileNameAmount = "EqPrimaryAmountBase_v1.json";
    public string titleDataKeyAmount = "EqPrimaryAmountBase_v1";
    public string fileNameRate = "EqPrimaryRateBase_v1.json";
    public string titleDataKeyRate = "EqPrimaryRateBase_v1";
    public SbEquipmentBaseStat? amountBaseValue;
    public SbEquipmentBaseStat? rateBaseValue;

    public static List<StatRankBlock> MapRanks(SbEquipmentBaseStat? table) => TitleDataValues.StatRanks(table);

    /// <summary>
    /// Reads the table from the argument and not from the fields, so the caller has to match table,
    /// labels and file name.
    /// </summary>
    public EquipmentStatBaseRoot BuildJson(SbEquipmentBaseStat? source, string statGroup, string valueType) =>
        new() { schemaVersion = schemaVersion, statGroup = statGroup, valueType = valueType, ranks = MapRanks(source) };
}

/// <summary>
/// Has the same shape as the primary stats exporter but holds the sub-stat tables. Both go through
/// TitleDataValues.StatRanks, so a change there alters all four stat documents.
/// </summary>
public sealed class EquipmentSubBaseStatsExporter
{
    public bool isEnable = true;
    public int schemaVersion = 1;
    public string fileNameAmount = "EqSubAmountBase_v1.json";
    public string titleDataKeyAmount = "EqSubAmountBase_v1";
    public string fileNameRate = "EqSubRateBase_v1.json";
    public string titleDataKeyRate = "EqSubRateBase_v1";
    public SbEquipmentBaseStat? amountSubBaseValue;
    public SbEquipmentBaseStat? rateSubBaseValue;

    public static List<StatRankBlock> MapRanks(SbEquipmentBaseStat? table) => TitleDataValues.StatRanks(table);

    public EquipmentStatBaseRoot BuildJson(SbEquipmentBaseStat? source, string statGroup, string valueType) =>
        new() { schemaVersion = schemaVersion, statGroup = statGroup, valueType = valueType, ranks = MapRanks(source) };
}

/// <summary>
/// Exports unit level rows with their numbers as they are, without the clamping and padding of the
/// cost tables.
/// </summary>
public sealed class UnitLevelTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "UnitLevelData_v1.json";
    public SbUnitLevelData? unitExpData;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public List<Row> unitLevelData = new();
    }

    public sealed class Row
    {
        public int[] data = [];
    }

    /// <summary>
    /// Dropping null rows closes the gap: A, null, B comes out as A, B. A row with null data stays,
    /// with an empty array. Arrays that are present are passed on by reference, so editing a result
    /// row would change the source.
    /// </summary>
    public static List<Row> MapRows(UnitLevelData[]? array) =>
        array == null ? new() : array.Where(r => r != null).Select(r => new Row { data = r.data ?? [] }).ToList();

    /// <summary>
    /// Works on the argument, not on unitExpData; a null source gives no rows.
    /// </summary>
    public Root BuildJson(SbUnitLevelData? source) => new() { unitLevelData = MapRows(source?.unitLevelData) };
}

/// <summary>
/// Exports trait tracks together with one list of step costs that is not tied to a single track.
/// </summary>
public sealed class TraitTitleDataExporterOnAwake
{
    public bool isEnable = true;
    public string fileName = "TraitConfigTable_v1.json";
    public SbTraitData? traitData;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public int maxLevel;
        public List<StepCostJson> costPerStep = new();
        public List<TraitTrackJson> tracks = new();
    }

    public sealed class StepCostJson
    {
        public string size = "";
        public int count;
    }

    public sealed class TraitTrackJson
    {
        public string stat = "";
        public bool isPercent;
        /// <summary>
        /// Tracks may differ in length; a short one is not padded to maxLevel.
        /// </summary>
        public float[] increasePerStep = [];
    }

    /// <summary>The highest trait level is the length of the longest track.</summary>
    public Root BuildRoot()
    {
        // Null tracks go first, so the maximum and the mapping below work on the same list.
        var tracks = traitData?.tracks?.Where(t => t != null).ToList() ?? new();
        // Max throws on an empty sequence of ints, hence the test for no tracks. Tracks with 5, 8
        // and null steps give maxLevel 8. Null cost entries are removed, which moves later costs
        // forward, and counts are copied without a lower limit.
        return new Root
        {
            maxLevel = tracks.Count == 0 ? 0 : tracks.Max(t => t.increasePerStep?.Length ?? 0),
            costPerStep = (traitData?.costPerStep ?? []).Where(c => c != null)
                .Select(c => new StepCostJson { size = TitleDataJson.Name(c.size), count = c.count }).ToList(),
            tracks = tracks.Select(t => new TraitTrackJson { stat = TitleDataJson.Name(t.stat), isPercent = t.isPercent, increasePerStep = t.increasePerStep ?? [] }).ToList(),
        };
    }
}

/// <summary>
/// Exports promotion recipes: a target condition, the materials and the name of the resulting unit.
/// </summary>
public sealed class PromotionTitleDataExporterOnAwake
{
    public bool isEnable = true;
    public string fileName = "UnitPromotionTable_v1.json";
    public SbPromotionData[]? promotionData;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public List<PromotionRow> promotions = new();
    }

    public sealed class PromotionRow
    {
        /// <summary>
        /// Nullable because ToCond can return null, but BuildRoot filters recipes first, so the
        /// rows it makes have a target.
        /// </summary>
        public PromotionConditionJson? target;
        public List<PromotionConditionJson> materials = new();
        public string resultUnitName = "";
    }

    public sealed class PromotionConditionJson
    {
        public string unitName = "";
        public int requiredRank;
        public int requiredAwaken;
        public int requiredLevel;
    }

    /// <summary>
    /// Null in gives null out. BuildRoot removes null conditions before calling this, which is what
    /// allows the null-forgiving operator on the materials.
    /// </summary>
    public static PromotionConditionJson? ToCond(PromotionCondition? condition) => condition == null ? null : new()
    {
        unitName = condition.unitName ?? "",
        requiredRank = condition.requiredRank,
        requiredAwaken = condition.requiredAwaken,
        requiredLevel = condition.requiredLevel,
    };

    /// <summary>
    /// A condition is usable once it names a unit; the required rank, awaken and level are not
    /// checked.
    /// </summary>
    public static bool IsValidTarget(PromotionCondition? condition) => condition != null && !string.IsNullOrEmpty(condition.unitName);

    /// <summary>
    /// The test equals IsValidTarget, but failing it costs less: a bad material is dropped from its
    /// row, while a bad target drops the whole recipe. A recipe whose materials all fail keeps its
    /// row with an empty list.
    /// </summary>
    public static bool IsValidMaterial(PromotionCondition? condition) => condition != null && !string.IsNullOrEmpty(condition.unitName);

    /// <summary>One row per recipe with a usable target; unusable materials are left out.</summary>
    public Root BuildRoot() => new()
    {
        promotions = (promotionData ?? []).Where(p => p != null && IsValidTarget(p.targetCondition))
            .Select(p => new PromotionRow
            {
                target = ToCond(p.targetCondition),
                materials = (p.materialConditions ?? new()).Where(IsValidMaterial).Select(m => ToCond(m)!).ToList(),
                resultUnitName = p.resultUnitName ?? "",
            }).ToList(),
    };
}

/// <summary>
/// Builds the unit table by passing one dictionary through AddFromSbUnits for each enabled group,
/// so a unit name is unique across the document.
/// </summary>
public sealed class UnitTitleDataExporterOnAwake
{
    public bool isEnable = true;
    public string fileName = "UnitBaseTable.json";
    public bool includeAllyHumans = true;
    public bool includeAllyAnimals = true;
    public bool includePromotionUnits = true;
    public bool includeEnemies;
    public bool includeSkulls;
    /// <summary>
    /// Settles repeated names for the whole build: true lets later groups replace earlier ones,
    /// false keeps the first node.
    /// </summary>
    public bool lastWriteWinsOnDuplicate = true;
    public bool includeSkillInit = true;

    public sealed class Root
    {
        public int schemaVersion = 2;
        /// <summary>
        /// Keys are compared ordinally, so "Wolf" and "wolf" would be two units.
        /// </summary>
        public Dictionary<string, UnitNode> UnitsById = new(StringComparer.Ordinal);
    }

    public sealed class UnitNode
    {
        public string id = "";
        public string team = "";
        public string rarity = "";
        public float weight;
        public string size = "";
        public string attribute = "";
        public string type = "";
        public string style = "";
        public string attackStyle = "";
        public string attackType = "";
        public int movementCount;
        public int movementDistance;
        public SaveDefaults saveDefaults = new();
        public List<SkillInit> skillInit = new();
    }

    public sealed class SaveDefaults
    {
        public int level;
        public int rank;
        public int awakenLevel;
    }

    public sealed class SkillInit
    {
        public string skillName = "";
        public string skillTiming = "";
        public int activationTurns;
        public int durationTurns;
        public int finalValue;
        public int skillRange;
        public int maxLevel;
        public bool isUnique;
    }

    /// <summary>The skills a new hero starts with are not part of the table: always empty.</summary>
    public static List<SkillInit> BuildSkillInitList(UnitBaseStatAndAssetData? definition) => new();

    /// <summary>Adds one node per definition whose id is allowed, keyed by its unit name.</summary>
    public static void AddFromSbUnits(Dictionary<string, UnitNode> bucket, IEnumerable<UnitBaseStatAndAssetData?>? units,
        bool lastWriteWins)
    {
        // A group missing from the data adds nothing and is not an error.
        if (units == null) return;
        foreach (var unit in units)
        {
            var stat = unit?.unitBaseStat;
            // The name becomes the key, so an entry without one cannot be stored and is passed
            // over without a message.
            if (stat == null || string.IsNullOrEmpty(stat.unitName)) continue;
            // In first-wins mode the stored node stays, whether it came from this group or an
            // earlier one.
            if (!lastWriteWins && bucket.ContainsKey(stat.unitName)) continue;
            // A repeated name replaces the whole node; the two definitions are not merged.
            // Defaults are level 1, awaken level 0 and a rank of at least 1: baseRank 0 gives 1, 4
            // gives 4.
            bucket[stat.unitName] = new UnitNode
            {
                id = stat.unitName,
                team = stat.team ?? "",
                rarity = TitleDataJson.Name(stat.rarity),
                weight = stat.weight,
                size = TitleDataJson.Name(stat.size),
                attribute = TitleDataJson.Name(stat.attribute),
                type = TitleDataJson.Name(stat.type),
                style = TitleDataJson.Name(stat.style),
                attackStyle = TitleDataJson.Name(stat.attackStyle),
                attackType = TitleDataJson.Name(stat.attackType),
                movementCount = stat.movementCount,
                movementDistance = stat.movementDistance,
                saveDefaults = new SaveDefaults { level = 1, rank = Math.Max(1, stat.baseRank), awakenLevel = 0 },
                skillInit = BuildSkillInitList(unit),
            };
        }
    }

    public Root BuildRoot(StaticGameData data)
    {
        var root = new Root();
        // The sequence is humans, animals, promotion units, enemies, skulls. Reordering it changes
        // which definition wins when a name occurs in more than one group.
        if (includeAllyHumans) AddFromSbUnits(root.UnitsById, data.allyUnits?.units, lastWriteWinsOnDuplicate);
        if (includeAllyAnimals) AddFromSbUnits(root.UnitsById, data.allyAnimalUnits?.units, lastWriteWinsOnDuplicate);
        if (includePromotionUnits) AddFromSbUnits(root.UnitsById, data.promotionUnits?.units, lastWriteWinsOnDuplicate);
        if (includeEnemies) AddFromSbUnits(root.UnitsById, data.enemyUnits?.units, lastWriteWinsOnDuplicate);
        if (includeSkulls) AddFromSbUnits(root.UnitsById, data.skullUnits?.units, lastWriteWinsOnDuplicate);
        return root;
    }
}

/// <summary>
/// Exports the experience needed per level, with optional running totals.
/// </summary>
public sealed class UserExpTableExporter
{
    public bool isEnable = true;
    public int schemaVersion = 1;
    public string fileName = "UserExpTable_v1.json";
    public string titleDataKey = "UserExpTable_v1";
    public int[]? expPerLevel;
    /// <summary>
    /// While this is off, the root's cumulative list stays empty.
    /// </summary>
    public bool includeCumulative;

    public sealed class Root
    {
        public int schemaVersion;
        public string table = "";
        public string valueType = "";
        public string titleDataKey = "";
        public List<int> step = new();
        public List<int> cumulative = new();
    }

    public Root BuildRoot()
    {
        // ToList makes a copy, so later edits to expPerLevel do not reach the document; a null
        // table gives no steps.
        var steps = (expPerLevel ?? []).ToList();
        var root = new Root { schemaVersion = schemaVersion, table = "UserExp", valueType = "ExpToNextLevel", titleDataKey = titleDataKey, step = steps };
        if (includeCumulative)
        {
            // The sum is kept in a long and capped only on output. Steps of 2,000,000,000 and
            // 1,000,000,000 reach 3,000,000,000, written as 2,147,483,647, where an int sum would
            // overflow.
            long running = 0;
            foreach (var s in steps)
            {
                running += s;
                root.cumulative.Add((int)Math.Min(running, int.MaxValue));
            }
        }
        return root;
    }
}

/// <summary>
/// Holds the array rules shared by the equipment exporters, so a change here reaches the sell,
/// upgrade and stat documents together.
/// </summary>
static class TitleDataValues
{
    /// <summary>The first <paramref name="n"/> values, each at least 0, 0 past the end (an absent array is empty).</summary>
    public static List<int> FirstN(int[]? values, int n)
    {
        // The count must not be negative, because List rejects a negative capacity. For values 5,
        // -2 and n = 4 the result is 5, 0, 0, 0.
        var result = new List<int>(n);
        for (int i = 0; i < n; i++)
            result.Add(values != null && i < values.Length ? Math.Max(0, values[i]) : 0);
        return result;
    }

    /// <summary>One block per rank element; an absent element or value list still writes its rank, with no values.</summary>
    public static List<StatRankBlock> StatRanks(SbEquipmentBaseStat? table)
    {
        // A null anywhere along this path becomes an empty array, and so no blocks.
        var ranks = table?.datas?.ranks ?? [];
        var result = new List<StatRankBlock>(ranks.Length);
        // Null elements keep their block here, unlike in the cost exporters: three elements with
        // the middle one null give ranks 1, 2 and 3, so list position and rank stay in step.
        for (int i = 0; i < ranks.Length; i++)
            result.Add(new StatRankBlock { rank = i + 1, values = ranks[i]?.values?.Select(v => Math.Max(0, v)).ToList() ?? new() });
        return result;
    }
}
