/*
 * Runs the authoring classes in a fixed order over one StaticGameData and turns the result into
 * JSON texts keyed by file path. Generate does the whole job: Build makes the shared tables,
 * Serialize writes them, then BuildServer and SerializeServer add the server's files to the same
 * dictionary. The records and the texts can also be had separately through those methods. Nothing
 * is written to disk here. The builders at the end give the authoring classes one way to form
 * reward entries.
 */
using Umbrafell.Data;

namespace Umbrafell.DataGen;

/// <summary>
/// Builds the whole first data set from small authoring tables. Deterministic: the same code always gives
/// the same files, so a test can compare its output with the committed data.
/// </summary>
public static class DataSetGenerator
{
    /// <summary>
    /// Goes into the manifest as text. Being a public constant, it is copied into assemblies that
    /// use it, so they have to be rebuilt to see a new value.
    /// </summary>
    public const string DataVersion = "3";

    /// <summary>Every generated file by its path under the data folder (the server's own files included), as the JSON text to commit.</summary>
    public static SortedDictionary<string, string> Generate()
    {
        var data = Build();
        var files = Serialize(data);
        // The shared tables are already text at this point, so a change BuildServer made to data
        // would not reach their files. If a server path equalled a shared one, the server's text
        // would replace it.
        foreach (var (path, json) in SerializeServer(BuildServer(data))) files[path] = json;
        return files;
    }

    /// <summary>The server's own files, built against the shared tables.</summary>
    public static ServerGameData BuildServer(StaticGameData data) => ServerAuthoring.Build(data);

    /// <summary>
    /// Ordinal order keeps the paths in the same sequence whatever the culture. A server table is
    /// written only if it has an entry here.
    /// </summary>
    public static SortedDictionary<string, string> SerializeServer(ServerGameData server) => new(StringComparer.Ordinal)
    {
        [StaticDataLoader.ServerConfigFile] = StaticDataJson.Serialize(server.serverConfig),
        [StaticDataLoader.ArenaBotsFile] = StaticDataJson.Serialize(server.arenaBots),
        [StaticDataLoader.NewsRewardTableFile] = StaticDataJson.Serialize(server.newsRewardTable),
        [StaticDataLoader.TitleNewsFile] = StaticDataJson.Serialize(server.titleNews),
        [StaticDataLoader.CustomMailsFile] = StaticDataJson.Serialize(server.customMails),
        [StaticDataLoader.PersonalMailsFile] = StaticDataJson.Serialize(server.personalMails),
        [StaticDataLoader.TitleDataFile] = StaticDataJson.Serialize(server.titleData),
    };

    /// <summary>The data set as records, before it is written.</summary>
    public static StaticGameData Build()
    {
        // The steps below depend on what earlier ones left in this one object, so their order is
        // part of the result.
        var data = new StaticGameData { manifest = new ManifestFile { dataVersion = DataVersion } };
        data.items = ItemsAuthoring.Build();
        data.skills = SkillsAuthoring.Build();
        TablesAuthoring.Fill(data);
        UnitsAuthoring.Fill(data);
        // Has to follow UnitsAuthoring, because the lineups and hero drops are picked from the
        // enemy and ally units found in data.
        ContentAuthoring.Fill(data);
        MapsAuthoring.Fill(data);
        MissionsAuthoring.Fill(data);
        RewardsAuthoring.Fill(data);
        ArtAuthoring.Fill(data);
        // Comes last since it assigns pictures to units, skills, items, equipment sets and sprite
        // art that must already exist; a record added after it would go without its icon.
        IconAuthoring.Fill(data);
        return data;
    }

    /// <summary>
    /// The tables are listed by hand, so a new one on StaticGameData stays out of the output until
    /// it gets a line here. Assigning by key means a path used twice keeps the later text without
    /// an error.
    /// </summary>
    public static SortedDictionary<string, string> Serialize(StaticGameData data)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [StaticDataLoader.ManifestFile] = StaticDataJson.Serialize(data.manifest),
            [StaticDataLoader.AllyUnitsFile] = StaticDataJson.Serialize(data.allyUnits),
            [StaticDataLoader.AllyAnimalUnitsFile] = StaticDataJson.Serialize(data.allyAnimalUnits),
            [StaticDataLoader.PromotionUnitsFile] = StaticDataJson.Serialize(data.promotionUnits),
            [StaticDataLoader.EnemyUnitsFile] = StaticDataJson.Serialize(data.enemyUnits),
            [StaticDataLoader.SkullUnitsFile] = StaticDataJson.Serialize(data.skullUnits),
            [StaticDataLoader.SkillsFile] = StaticDataJson.Serialize(data.skills),
            [StaticDataLoader.CoefficientsFile] = StaticDataJson.Serialize(data.statsCoefficients),
            [StaticDataLoader.UnitLevelsFile] = StaticDataJson.Serialize(data.unitLevels),
            [StaticDataLoader.PromotionsFile] = StaticDataJson.Serialize(data.promotions),
            [StaticDataLoader.RecommendationsFile] = StaticDataJson.Serialize(data.equipmentRecommendations),
            [StaticDataLoader.TraitsFile] = StaticDataJson.Serialize(data.traits),
            [StaticDataLoader.AwakeningFile] = StaticDataJson.Serialize(data.awakening),
            [StaticDataLoader.EquipmentSetsFile] = StaticDataJson.Serialize(data.equipmentSets),
            [StaticDataLoader.EquipmentStatsFile] = StaticDataJson.Serialize(data.equipmentStats),
            [StaticDataLoader.CostsFile] = StaticDataJson.Serialize(data.costs),
            [StaticDataLoader.BattlefieldCardsFile] = StaticDataJson.Serialize(data.battlefieldCards),
            [StaticDataLoader.InfiniteTowerFile] = StaticDataJson.Serialize(data.infiniteTower),
            [StaticDataLoader.QuestsFile] = StaticDataJson.Serialize(data.quests),
            [StaticDataLoader.SeasonPassFile] = StaticDataJson.Serialize(data.seasonPass),
            [StaticDataLoader.EventsFile] = StaticDataJson.Serialize(data.events),
            [StaticDataLoader.EventPointsFile] = StaticDataJson.Serialize(data.eventPoints),
            [StaticDataLoader.TutorialsFile] = StaticDataJson.Serialize(data.tutorials),
            [StaticDataLoader.ItemsFile] = StaticDataJson.Serialize(data.items),
            [StaticDataLoader.YearlyFreeRewardsFile] = StaticDataJson.Serialize(data.yearlyFreeRewards),
            [StaticDataLoader.ShopProductsFile] = StaticDataJson.Serialize(data.shopProducts),
            [StaticDataLoader.ArenaWeeklyRewardsFile] = StaticDataJson.Serialize(data.arenaWeeklyRewards),
            [StaticDataLoader.FeatureLocksFile] = StaticDataJson.Serialize(data.featureLocks),
            [StaticDataLoader.PoolFile] = StaticDataJson.Serialize(data.pools),
            [StaticDataLoader.WeaponArtFile] = StaticDataJson.Serialize(data.weaponArt),
            [StaticDataLoader.MapThemeArtFile] = StaticDataJson.Serialize(data.mapThemeArt),
            [StaticDataLoader.EffectArtFile] = StaticDataJson.Serialize(data.effectArt),
            [StaticDataLoader.SpriteManagerArtFile] = StaticDataJson.Serialize(data.spriteManagerArt),
            [StaticDataLoader.IconArtFile] = StaticDataJson.Serialize(data.iconArt),
        };
        // Episodes get one file per dungeon type, with the name worked out from the key. A
        // campaign therefore yields four files, one for each mode.
        foreach (var (type, file) in data.episodes)
            files[StaticDataLoader.EpisodeFileName(type)] = StaticDataJson.Serialize(file);
        // Maps likewise get a file per id, so two ids leading to the same file name would leave
        // only the later map.
        foreach (var (id, map) in data.maps)
            files[StaticDataLoader.MapFileName(id)] = StaticDataJson.Serialize(map);
        return files;
    }

    // Small builders shared by the authoring tables.

    internal static BaseRewardData Line(ItemType type, string id, int amount, int rank = 0, EquipmentSet set = EquipmentSet.None) =>
        new(type, id, set, amount, rank);

    /// <summary>
    /// Wraps a single line. Rank and set can be left out for rewards that have neither, as the
    /// currency helpers below do.
    /// </summary>
    internal static RewardData Reward(ItemType type, string id, int amount, int rank = 0, EquipmentSet set = EquipmentSet.None) =>
        new(Line(type, id, amount, rank, set));

    /// <summary>
    /// For ordinary items only: the type is fixed to General, so equipment and units must go
    /// through Reward with their own type.
    /// </summary>
    internal static RewardData Item(string id, int amount) => Reward(ItemType.General, id, amount);

    /// <summary>
    /// The id repeats the type's name, the same "Gold" that the tower steps pass to Line
    /// themselves.
    /// </summary>
    internal static RewardData Gold(int amount) => Reward(ItemType.Gold, "Gold", amount);

    internal static RewardData Gem(int amount) => Reward(ItemType.Gem, "Gem", amount);

    /// <summary>Rounds halves to even, in decimal so that authored fractions round as written.</summary>
    internal static int Round(double value) => (int)Math.Round((decimal)value, MidpointRounding.ToEven);
}
