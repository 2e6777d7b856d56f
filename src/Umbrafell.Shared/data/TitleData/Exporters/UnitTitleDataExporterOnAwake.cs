/*
 * Builds the unit base table, one node per unit name. BuildRoot creates an empty dictionary and
 * passes it to AddFromSbUnits for each enabled unit group, so the groups share one key space and a
 * name found in two groups yields one node. Rarity, size and similar fields become text through
 * TitleDataJson.Name, while the starting save values are set here.
 */
namespace Umbrafell.Data;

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
    /// Decides which definition survives when a name repeats, within a group or across groups: true
    /// keeps the last one read, false the first.
    /// </summary>
    public bool lastWriteWinsOnDuplicate = true;
    public bool includeSkillInit = true;

    public sealed class Root
    {
        public int schemaVersion = 2;
        /// <summary>
        /// Ordinal comparison makes names that differ in case separate units.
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
        if (units == null) return;
        foreach (var unit in units)
        {
            var stat = unit?.unitBaseStat;
            // The name is the dictionary key, so entries without stats or a name are passed over.
            if (stat == null || string.IsNullOrEmpty(stat.unitName)) continue;
            if (!lastWriteWins && bucket.ContainsKey(stat.unitName)) continue;
            // The indexer replaces the whole node on a repeated name, where Add would throw. The
            // starting rank is baseRank raised to at least 1: 0 gives 1, 3 stays 3.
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
        // The order of these calls settles repeated names: with last-write-wins on, a promotion
        // unit replaces an ally human of the same name; with it off, the human stays.
        if (includeAllyHumans) AddFromSbUnits(root.UnitsById, data.allyUnits?.units, lastWriteWinsOnDuplicate);
        if (includeAllyAnimals) AddFromSbUnits(root.UnitsById, data.allyAnimalUnits?.units, lastWriteWinsOnDuplicate);
        if (includePromotionUnits) AddFromSbUnits(root.UnitsById, data.promotionUnits?.units, lastWriteWinsOnDuplicate);
        if (includeEnemies) AddFromSbUnits(root.UnitsById, data.enemyUnits?.units, lastWriteWinsOnDuplicate);
        if (includeSkulls) AddFromSbUnits(root.UnitsById, data.skullUnits?.units, lastWriteWinsOnDuplicate);
        return root;
    }
}
