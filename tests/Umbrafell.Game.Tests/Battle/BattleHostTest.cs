using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>Battle tests share static managers and one host per process: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BattleHostCollection
{
    public const string Name = "Battle host";
}

/// <summary>A started headless host with a pinned seed and a captured log; frames are 1/64 s.</summary>
public abstract class BattleHostTest : IDisposable
{
    public const double Frame = 1.0 / 64.0;
    public const int Seed = 1234;

    static readonly Lazy<StaticGameData> LazyData = new(() => StaticDataLoader.Load());
    static readonly Lazy<(SkillCatalogue skills, UnitCatalogue units)> LazyCatalogues = new(() =>
    {
        var skills = LazyData.Value.BuildSkillCatalogue();
        return (skills, LazyData.Value.BuildUnitCatalogue(skills));
    });

    protected readonly HeadlessHost Host;
    protected readonly CaptureLogSink LogLines = new();
    // Each test keeps its preferences (the battle speed among them) in a folder of its own, so neither an earlier
    // test nor another test run on the machine can change the speed this one plays at.
    readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-battle-tests", Guid.NewGuid().ToString("N"));

    protected BattleHostTest(int seed = Seed)
    {
        Log.SetSinks(LogLines);
        Host = new HeadlessHost(new EngineSettings { Seed = seed, DataFolder = _dataFolder });
        EngineServices.Install(Host);
        Host.Start();
        Rng.Shared.Reseed(seed);
    }

    public static StaticGameData Data => LazyData.Value;
    public static SkillCatalogue Skills => LazyCatalogues.Value.skills;
    public static UnitCatalogue Units => LazyCatalogues.Value.units;

    public static readonly string[] FiveHeroes = { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman" };

    /// <summary>A stage set-up with level-1 heroes in party order.</summary>
    public static BattleSetup StageSetup(DungeonType type = DungeonType.EarthlyCampaignNormal, int main = 0, int sub = 0,
        IEnumerable<string>? heroes = null, int level = 1)
    {
        var setup = BattleSetup.ForStage(Data, type, main, sub, Array.Empty<UnitSaveData?>(), units: Units, skills: Skills);
        var party = (heroes ?? FiveHeroes).Select(n => (UnitSaveData?)setup.Factory.CreateInitialUnitSaveData(n, level, 3, 0)).ToList();
        setup.Party.AddRange(party);
        return setup;
    }

    /// <summary>Builds the scene and steps until the battle has ended or the frame budget ran out.</summary>
    protected BattleOutcome? RunBattle(BattleSetup setup, int maxFrames = 200_000)
    {
        BattleSceneBuilder.Build(setup);
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Step(1, Frame);
            if (GameManager.Instance?.Outcome is { } outcome) return outcome;
        }
        return null;
    }

    protected void StepFrames(int frames) => Host.Step(frames, Frame);

    /// <summary>The running battle's presentation, headless unless a case chose another.</summary>
    protected static HeadlessPresentation Headless => (HeadlessPresentation)GameManager.Instance!.Presentation!;

    public virtual void Dispose()
    {
        // The fade map is the process's: a tooltip's fade must not outlive the host that ran it.
        Umbrafell.App.UIFadeUtil.KillAllFades(false);
        Host.Shutdown();
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
