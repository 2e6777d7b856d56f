using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>
/// Everything a battle is set up from: catalogues, the stage (episode, stage indices, map templates), the party
/// with the standby list and arena defenders. It stands where the save holder and the stage catalogue of other
/// subsystems will plug in; the player's auto-play switch is not copied here, the battle reads it from the save.
/// </summary>
public sealed class BattleSetup
{
    public required UnitCatalogue Units { get; init; }
    public required SkillCatalogue Skills { get; init; }
    public required UnitDataInitializer Factory { get; init; }

    public DungeonType DungeonType { get; init; }
    public int MainStageIndex { get; init; }
    public int SubStageIndex { get; init; }
    public required EpisodeData Episode { get; init; }
    public List<MapTemplate> MapTemplates { get; init; } = new();

    /// <summary>One entry per party slot: a hero record or nothing.</summary>
    public List<UnitSaveData?> Party { get; init; } = new();

    /// <summary>Unique ids of the save's standby list, in order.</summary>
    public List<string> BattleStandbyUnits { get; init; } = new();

    /// <summary>The save's hero records by unique id.</summary>
    public Func<string, UnitSaveData?> FindUnitSaveDataByUniqueId { get; init; } = _ => null;

    /// <summary>The arena opponent's defence party.</summary>
    public List<UnitSaveData?> ArenaDefenders { get; init; } = new();

    /// <summary>Auto-play of a battle run without a save holder (tests, benchmarks); with one, the save's switch decides.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>How the battle is shown; without one it runs headless.</summary>
    public IBattlePresentationFactory? Presentation { get; set; }

    /// <summary>What happens at the battle's end; without one the battle stays on its banner.</summary>
    public IBattleEndHandler? EndHandler { get; set; }

    public bool IsArena => DungeonType is DungeonType.Arena or DungeonType.ArenaDefence;

    public string DungeonKey => $"{DungeonType}_{MainStageIndex + 1}_{SubStageIndex + 1}";

    /// <summary>Filled by the stage set-up: the party slots as placed and the stage record.</summary>
    public BattleEntryInfo? CurrentBattleEntry { get; set; }

    /// <summary>A stage of the data set; map templates come from the data folder's maps.</summary>
    public static BattleSetup ForStage(StaticGameData data, DungeonType dungeonType, int mainStageIndex, int subStageIndex,
        IEnumerable<UnitSaveData?> party, string? dataFolder = null, UnitCatalogue? units = null, SkillCatalogue? skills = null)
    {
        skills ??= data.BuildSkillCatalogue();
        units ??= data.BuildUnitCatalogue(skills);
        var episodes = data.GetEpisodes(dungeonType);
        if (mainStageIndex < 0 || mainStageIndex >= episodes.Count)
            throw new ArgumentOutOfRangeException(nameof(mainStageIndex), $"{dungeonType} has no main stage {mainStageIndex + 1}.");
        var episode = episodes[mainStageIndex].episode;
        var context = new HeroDataContext(skills, units.StatsCoefficients) { TraitData = data.traits, UnitExpData = data.unitLevels };
        return new BattleSetup
        {
            Units = units,
            Skills = skills,
            Factory = new UnitDataInitializer(units, context),
            DungeonType = dungeonType,
            MainStageIndex = mainStageIndex,
            SubStageIndex = subStageIndex,
            Episode = episode,
            MapTemplates = LoadMaps(episode, dataFolder ?? StaticDataLoader.DefaultFolder),
            Party = party.ToList(),
        };
    }

    static List<MapTemplate> LoadMaps(EpisodeData episode, string folder)
    {
        var maps = new List<MapTemplate>();
        foreach (var id in episode.stageMapData)
        {
            var map = MapTemplate.Load(folder, id);
            if (map == null)
            {
                Log.Warn($"[BattleSetup] Map \"{id}\" is missing; the stand-in field is used.");
                map = StandInField(id);
            }
            maps.Add(map);
        }
        return maps;
    }

    /// <summary>An open 9 × 7 field with five ally cells, one boss cell and six enemy cells.</summary>
    public static MapTemplate StandInField(string id = "standin") => MapTemplate.FromRows(id,
        "..e.b.e..",
        "...e.e...",
        "..e...e..",
        ".........",
        "....#....",
        ".........",
        ".a.a.a.a.",
        "....a....");
}

/// <summary>What the stage set-up records about the battle it placed.</summary>
public sealed record BattleEntryInfo(int MainStageIndex, int SubStageIndex, DungeonType DungeonType, string DungeonKey,
    IReadOnlyList<UnitSaveData?> Slots, StageData Stage);
