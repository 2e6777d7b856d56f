namespace Umbrafell.Data;

// The documents in Files/ are the top-level shapes of the static data files. Each file is an object whose keys are
// the fields of the component that holds the data in the game.

/// <summary>
/// Every static table of the game as loaded from the data folder. Plain data: the catalogues are built from it
/// (<see cref="BuildSkillCatalogue"/>, <see cref="BuildUnitCatalogue"/>); the client and the server each load their own.
/// </summary>
public sealed class StaticGameData
{
    public ManifestFile manifest = new();
    public UnitFile allyUnits = new();
    public UnitFile allyAnimalUnits = new();
    public UnitFile promotionUnits = new();
    public UnitFile enemyUnits = new();
    public UnitFile skullUnits = new();
    public SkillFile skills = new();
    public SbUnitStatsCoefficient statsCoefficients = new();
    public SbUnitLevelData unitLevels = new();
    public PromotionFile promotions = new();
    public SbUnitTypeEquipmentRecommendations equipmentRecommendations = new();
    public SbTraitData traits = new();
    public SbAwakenData awakening = new();
    public EquipmentSetFile equipmentSets = new();
    public EquipmentStatFile equipmentStats = new();
    public SbCostData costs = new();
    /// <summary>The stage lists by dungeon type (every type but the arena defence deck).</summary>
    public Dictionary<DungeonType, EpisodeFile> episodes = new();
    public BattlefieldCardFile battlefieldCards = new();
    public InfiniteTowerFile infiniteTower = new();
    public QuestFile quests = new();
    public SeasonPassFile seasonPass = new();
    public EventFile events = new();
    public SbEventPointData eventPoints = new();
    public TutorialFile tutorials = new();
    public ItemFile items = new();
    public YearlyFreeRewardFile yearlyFreeRewards = new();
    public ShopProductFile shopProducts = new();
    /// <summary>The weekly arena rewards, one per rank in rank order.</summary>
    public ArenaWeeklyRewardFile arenaWeeklyRewards = new();
    public FeatureLockFile featureLocks = new();
    public PoolFile pools = new();
    public WeaponArtFile weaponArt = new();
    public MapThemeArtFile mapThemeArt = new();
    public EffectArtFile effectArt = new();
    public SpriteManagerArtFile spriteManagerArt = new();
    public IconArtFile iconArt = new();
    /// <summary>Battle map templates by id.</summary>
    public SortedDictionary<string, MapFile> maps = new(StringComparer.Ordinal);

    /// <summary>The unit files in catalogue order: ally, ally animal, promotion, enemy, skull.</summary>
    public IEnumerable<(string file, UnitFile units)> UnitFiles()
    {
        yield return (StaticDataLoader.AllyUnitsFile, allyUnits);
        yield return (StaticDataLoader.AllyAnimalUnitsFile, allyAnimalUnits);
        yield return (StaticDataLoader.PromotionUnitsFile, promotionUnits);
        yield return (StaticDataLoader.EnemyUnitsFile, enemyUnits);
        yield return (StaticDataLoader.SkullUnitsFile, skullUnits);
    }

    public SkillCatalogue BuildSkillCatalogue() => new(new[] { SbSkills.FromElements(skills.skills) });

    public UnitCatalogue BuildUnitCatalogue(SkillCatalogue skillCatalogue)
    {
        static SbUnits[] Kinds(UnitFile f) => new[] { SbUnits.FromElements(f.units) };
        static SbUnitAssets[] Visuals(UnitFile f) => new[] { SbUnits.FromElements(f.units).ToVisualAsset() };
        var sources = new UnitCatalogueSources
        {
            allyUnitData = Kinds(allyUnits),
            allyAnimalUnitData = Kinds(allyAnimalUnits),
            promotionUnitData = Kinds(promotionUnits),
            enemyUnitData = Kinds(enemyUnits),
            skullUnitData = Kinds(skullUnits),
            allyUnitAssetData = Visuals(allyUnits),
            allyAnimalUnitAssetData = Visuals(allyAnimalUnits),
            promotionAssetData = Visuals(promotionUnits),
            enemyUnitAssetData = Visuals(enemyUnits),
            skullUnitAssetData = Visuals(skullUnits),
            statsCoefficientData = statsCoefficients,
            unitExpData = unitLevels,
            promotionData = promotions.promotionData.ToArray(),
            equipmentRecommendation = equipmentRecommendations,
        };
        return new UnitCatalogue(sources, skillCatalogue);
    }

    public EquipmentTables BuildEquipmentTables() => new()
    {
        equipmentDatas = equipmentSets.equipmentDatas.ToArray(),
        amountBaseValue = equipmentStats.amountBaseValue,
        rateBaseValue = equipmentStats.rateBaseValue,
        amountSubBaseValue = equipmentStats.amountSubBaseValue,
        rateSubBaseValue = equipmentStats.rateSubBaseValue,
    };

    /// <summary>The episode list of a dungeon type; empty when it has none.</summary>
    public IReadOnlyList<SbEpisodeData> GetEpisodes(DungeonType type) =>
        episodes.TryGetValue(type, out var f) ? f.episodes : Array.Empty<SbEpisodeData>();
}
