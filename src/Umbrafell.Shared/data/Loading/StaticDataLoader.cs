using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Data;

/// <summary>Loads every static data file of a folder into a <see cref="StaticGameData"/>.</summary>
public static class StaticDataLoader
{
    public const string ManifestFile = "manifest.json";
    public const string AllyUnitsFile = "units/ally.json";
    public const string AllyAnimalUnitsFile = "units/ally_animal.json";
    public const string PromotionUnitsFile = "units/promotion.json";
    public const string EnemyUnitsFile = "units/enemy.json";
    public const string SkullUnitsFile = "units/skull.json";
    public const string SkillsFile = "skills.json";
    public const string CoefficientsFile = "unit_stat_coefficients.json";
    public const string UnitLevelsFile = "unit_levels.json";
    public const string PromotionsFile = "promotions.json";
    public const string RecommendationsFile = "equipment_recommendations.json";
    public const string TraitsFile = "traits.json";
    public const string AwakeningFile = "awakening.json";
    public const string EquipmentSetsFile = "equipment_sets.json";
    public const string EquipmentStatsFile = "equipment_stats.json";
    public const string CostsFile = "costs.json";
    public const string BattlefieldCardsFile = "battlefield_cards.json";
    public const string InfiniteTowerFile = "infinite_tower.json";
    public const string QuestsFile = "quests.json";
    public const string SeasonPassFile = "season_pass.json";
    public const string EventsFile = "events.json";
    public const string EventPointsFile = "event_points.json";
    public const string TutorialsFile = "tutorials.json";
    public const string ItemsFile = "items.json";
    public const string YearlyFreeRewardsFile = "yearly_free_rewards.json";
    public const string ShopProductsFile = "shop_products.json";
    public const string ArenaWeeklyRewardsFile = "arena_weekly_rewards.json";
    public const string FeatureLocksFile = "feature_locks.json";
    public const string PoolFile = "pool.json";
    public const string WeaponArtFile = "art/weapons.json";
    public const string MapThemeArtFile = "art/map_themes.json";
    public const string EffectArtFile = "art/effects.json";
    public const string SpriteManagerArtFile = "art/sprite_manager.json";
    public const string IconArtFile = "art/icons.json";

    public const string ServerFolder = "server";
    public const string ServerConfigFile = "server/server_config.json";
    public const string ArenaBotsFile = "server/arena_bots.json";
    public const string NewsRewardTableFile = "server/news_reward_table.json";
    public const string TitleNewsFile = "server/title_news.json";
    public const string CustomMailsFile = "server/custom_mails.json";
    public const string PersonalMailsFile = "server/personal_mails.json";
    public const string TitleDataFile = "server/title_data.json";

    /// <summary>The stage lists that have an episode file: every dungeon type but the arena defence deck.</summary>
    public static IEnumerable<DungeonType> EpisodeDungeonTypes =>
        Enum.GetValues<DungeonType>().Where(t => t != DungeonType.ArenaDefence);

    public static string EpisodeFileName(DungeonType type) => $"episodes/{type}.json";

    public const string MapsFolder = "maps";

    public static string MapFileName(string id) => $"{MapsFolder}/{id}.json";

    /// <summary>The data folder next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "data");

    /// <summary>
    /// Reads and checks every file; throws <see cref="StaticDataException"/> naming the file and entry of the first
    /// unreadable value, or listing every rule the data breaks.
    /// </summary>
    public static StaticGameData Load(string? folder = null) => Load(folder, GroupOptions);

    /// <summary>
    /// Options alike in every setting, one per group of files: System.Text.Json builds the contracts of one options
    /// instance under one lock, so groups sharing an instance would build them one after another.
    /// </summary>
    static readonly JsonSerializerOptions[] GroupOptions =
        [StaticDataJson.Options, .. Enumerable.Range(1, 3).Select(_ => StaticDataJson.CreateOptions(StaticDataJsonContext.Default))];

    /// <summary>As <see cref="Load(string?)"/>, reading the files with <paramref name="options"/>.</summary>
    internal static StaticGameData Load(string? folder, JsonSerializerOptions options) => Load(folder, [options, options, options, options]);

    static StaticGameData Load(string? folder, JsonSerializerOptions[] groupOptions)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) throw new StaticDataException($"Static data folder not found: {folder}");
        var data = new StaticGameData();
        var mapFolder = Path.Combine(folder, MapsFolder);
        // Four groups of files are read side by side, each with options of its own. Each has record types of its own,
        // so few contracts are built twice (building them is most of the time), and the groups follow one another in
        // the reading order, so the failure reported is the one that reading the files one by one in that order meets
        // first.
        ReadInGroups(group => new FolderReader(folder, groupOptions[group]),
            reader =>
            {
                data.manifest = reader.Read<ManifestFile>(ManifestFile);
                data.allyUnits = reader.Read<UnitFile>(AllyUnitsFile);
                data.allyAnimalUnits = reader.Read<UnitFile>(AllyAnimalUnitsFile);
                data.promotionUnits = reader.Read<UnitFile>(PromotionUnitsFile);
                data.enemyUnits = reader.Read<UnitFile>(EnemyUnitsFile);
                data.skullUnits = reader.Read<UnitFile>(SkullUnitsFile);
                data.skills = reader.Read<SkillFile>(SkillsFile);
            },
            reader =>
            {
                data.statsCoefficients = reader.Read<SbUnitStatsCoefficient>(CoefficientsFile);
                data.unitLevels = reader.Read<SbUnitLevelData>(UnitLevelsFile);
                data.promotions = reader.Read<PromotionFile>(PromotionsFile);
                data.equipmentRecommendations = reader.Read<SbUnitTypeEquipmentRecommendations>(RecommendationsFile);
                data.traits = reader.Read<SbTraitData>(TraitsFile);
                data.awakening = reader.Read<SbAwakenData>(AwakeningFile);
                data.equipmentSets = reader.Read<EquipmentSetFile>(EquipmentSetsFile);
                data.equipmentStats = reader.Read<EquipmentStatFile>(EquipmentStatsFile);
                data.costs = reader.Read<SbCostData>(CostsFile);
                data.battlefieldCards = reader.Read<BattlefieldCardFile>(BattlefieldCardsFile);
                data.infiniteTower = reader.Read<InfiniteTowerFile>(InfiniteTowerFile);
            },
            reader =>
            {
                data.quests = reader.Read<QuestFile>(QuestsFile);
                data.seasonPass = reader.Read<SeasonPassFile>(SeasonPassFile);
                data.events = reader.Read<EventFile>(EventsFile);
                data.eventPoints = reader.Read<SbEventPointData>(EventPointsFile);
                data.tutorials = reader.Read<TutorialFile>(TutorialsFile);
                data.items = reader.Read<ItemFile>(ItemsFile);
                data.yearlyFreeRewards = reader.Read<YearlyFreeRewardFile>(YearlyFreeRewardsFile);
                data.shopProducts = reader.Read<ShopProductFile>(ShopProductsFile);
                data.arenaWeeklyRewards = reader.Read<ArenaWeeklyRewardFile>(ArenaWeeklyRewardsFile);
                data.featureLocks = reader.Read<FeatureLockFile>(FeatureLocksFile);
                data.pools = reader.Read<PoolFile>(PoolFile);
                data.weaponArt = reader.Read<WeaponArtFile>(WeaponArtFile);
                data.mapThemeArt = reader.Read<MapThemeArtFile>(MapThemeArtFile);
                data.effectArt = reader.Read<EffectArtFile>(EffectArtFile);
                data.spriteManagerArt = reader.Read<SpriteManagerArtFile>(SpriteManagerArtFile);
                data.iconArt = reader.Read<IconArtFile>(IconArtFile);
            },
            reader =>
            {
                foreach (var type in EpisodeDungeonTypes)
                    data.episodes[type] = reader.Read<EpisodeFile>(EpisodeFileName(type));
                if (!Directory.Exists(mapFolder)) return;
                foreach (var path in Directory.EnumerateFiles(mapFolder, "*.json").Order(StringComparer.Ordinal))
                {
                    var relative = $"{MapsFolder}/{Path.GetFileName(path)}";
                    var map = reader.Read<MapFile>(relative);
                    if (map.id != Path.GetFileNameWithoutExtension(path))
                        throw new StaticDataException($"{relative}: the map's id \"{map.id}\" must equal its file name");
                    data.maps[map.id] = map;
                }
            });

        var errors = StaticDataValidator.Validate(data);
        if (errors.Count > 0)
            throw new StaticDataException($"Static data in {folder} breaks {errors.Count} rule(s):\n  " + string.Join("\n  ", errors));
        return data;
    }

    /// <summary>
    /// Reads and checks the server's own files (the "server" folder of the data folder) against the shared tables
    /// the server loaded with <see cref="Load"/>. The client never calls this.
    /// </summary>
    public static ServerGameData LoadServer(StaticGameData shared, string? folder = null) => LoadServer(shared, folder, StaticDataJson.Options);

    /// <summary>As <see cref="LoadServer(StaticGameData, string?)"/>, reading the files with <paramref name="options"/>.</summary>
    internal static ServerGameData LoadServer(StaticGameData shared, string? folder, JsonSerializerOptions options) =>
        CheckServer(shared, ReadServer(folder, options), folder);

    /// <summary>
    /// Reads the server's own files without checking them against the shared tables, so a server can read them
    /// before those are in; <see cref="CheckServer"/> then checks them as <see cref="LoadServer(StaticGameData, string?)"/> does.
    /// </summary>
    public static ServerGameData ReadServer(string? folder = null) => ReadServer(folder, ServerFileOptions);

    // Inside the program the server reads its files while the game reads its own: options of their own keep the two
    // from building contracts under one lock.
    static readonly JsonSerializerOptions ServerFileOptions = StaticDataJson.CreateOptions(StaticDataJsonContext.Default);

    static ServerGameData ReadServer(string? folder, JsonSerializerOptions options)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) throw new StaticDataException($"Static data folder not found: {folder}");
        var reader = new FolderReader(folder, options);
        return new ServerGameData
        {
            serverConfig = reader.Read<ServerConfigFile>(ServerConfigFile),
            arenaBots = reader.Read<ArenaBotFile>(ArenaBotsFile),
            newsRewardTable = reader.Read<NewsRewardTableFile>(NewsRewardTableFile),
            titleNews = reader.Read<TitleNewsFile>(TitleNewsFile),
            customMails = reader.Read<CustomMailFile>(CustomMailsFile),
            personalMails = reader.Read<PersonalMailFile>(PersonalMailsFile),
            titleData = reader.Read<TitleDataFile>(TitleDataFile),
        };
    }

    /// <summary>Checks the server's files <see cref="ReadServer(string?)"/> read against the shared tables; returns them.</summary>
    public static ServerGameData CheckServer(StaticGameData shared, ServerGameData server, string? folder = null)
    {
        var errors = StaticDataValidator.ValidateServer(shared, server);
        if (errors.Count > 0)
            throw new StaticDataException($"Server data in {folder ?? DefaultFolder} breaks {errors.Count} rule(s):\n  " + string.Join("\n  ", errors));
        return server;
    }

    /// <summary>
    /// The largest data file read: the largest holds well under 1 MiB, and a device or a runaway file must not
    /// take the memory.
    /// </summary>
    public const int MaxFileLength = 16 << 20;

    /// <summary>
    /// Reads one file of the data format; the error names the file, the JSON path and the line. A file that is
    /// not a regular file, is larger than <see cref="MaxFileLength"/> or is not UTF-8 text is refused the same way.
    /// <typeparamref name="T"/> is one of the documents <see cref="StaticDataJsonContext"/> lists.
    /// </summary>
    public static T ReadFile<T>(string path, string displayName) => ReadFile<T>(path, displayName, StaticDataJson.Options);

    private static T ReadFile<T>(string path, string displayName, JsonSerializerOptions options, EmptyEntryCheck.Fields? fields = null)
    {
        byte[] bytes;
        try
        {
            bytes = FileStore.ReadAllBytes(path, MaxFileLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StaticDataException($"{displayName}: cannot be read ({ex.Message})", ex);
        }
        // Invalid bytes must not become replacement characters inside a name or a version.
        if (!Utf8.IsValid(bytes))
            throw new StaticDataException($"{displayName}: cannot be read (not UTF-8 text, line {LineOfInvalidUtf8(bytes)})");
        var json = Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0));
        T record;
        try
        {
            record = StaticDataJson.Deserialize<T>(json, options);
        }
        catch (JsonException ex)
        {
            string where = ex.Path is { Length: > 0 } p ? $" at {p}" : "";
            string line = ex.LineNumber is long l ? $" (line {l + 1})" : "";
            throw new StaticDataException($"{displayName}: bad entry{where}{line}: {ex.Message}", ex);
        }
        RefuseEmptyEntries(record, displayName, fields ?? new EmptyEntryCheck.Fields());
        return record;
    }

    /// <summary>Null where a record needs an entry is refused here, so the rules never meet it.</summary>
    static void RefuseEmptyEntries(object? record, string displayName, EmptyEntryCheck.Fields fields)
    {
        var empty = EmptyEntryCheck.Find(record, fields);
        if (empty.Count == 0) return;
        const int shown = 5;
        var list = string.Join(", ", empty.Take(shown)) + (empty.Count > shown ? $" and {empty.Count - shown} more" : "");
        throw new StaticDataException($"{displayName}: {list} {(empty.Count == 1 ? "is" : "are")} empty (null) where an entry is needed");
    }

    private static int LineOfInvalidUtf8(byte[] bytes)
    {
        Utf8.ToUtf16(bytes, new char[bytes.Length], out int valid, out _, replaceInvalidSequences: false);
        return 1 + bytes.AsSpan(0, valid).Count((byte)'\n');
    }

    /// <summary>
    /// Runs the groups side by side, the first on this thread, each with a reader of its own; when all have ended,
    /// rethrows the failure of the first group in the list that failed.
    /// </summary>
    private static void ReadInGroups(Func<int, FolderReader> newReader, params Action<FolderReader>[] groups)
    {
        var failures = new ExceptionDispatchInfo?[groups.Length];
        void Run(int i)
        {
            try { groups[i](newReader(i)); }
            catch (Exception e) { failures[i] = ExceptionDispatchInfo.Capture(e); }
        }
        var others = Enumerable.Range(1, groups.Length - 1).Select(i => Task.Run(() => Run(i))).ToArray();
        Run(0);
        Task.WaitAll(others);
        foreach (var failure in failures) failure?.Throw();
    }

    private sealed class FolderReader(string folder, JsonSerializerOptions options)
    {
        // The files share most of their record types.
        readonly EmptyEntryCheck.Fields _fields = new();

        public T Read<T>(string relative)
        {
            var path = Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(path)) throw new StaticDataException($"{relative}: file is missing from {folder}");
            return ReadFile<T>(path, relative, options, _fields);
        }
    }
}
