using BenchmarkDotNet.Attributes;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench;

/// <summary>
/// A whole auto battle of a party of five, simulated headless with the presentation stand-ins at 1/64 s frames,
/// from building the scene to the battle's end: on the first campaign stage (three enemies), and on the first
/// campaign stage that fields five. There is no floor: nothing simpler than the battle's own rules plays the
/// same battle, and a hand-made stand-in would measure itself. The allocations and the turn count say more.
/// </summary>
[MemoryDiagnoser]
[NoFloor("Nothing simpler than the battle's own rules plays the same battle.")]
public class BattleBenchmark
{
    public const DungeonType Campaign = DungeonType.EarthlyCampaignNormal;
    static readonly string[] Party = ["Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman"];

    HeadlessHost _host = null!;
    StaticGameData _data = null!;
    SkillCatalogue _skills = null!;
    UnitCatalogue _units = null!;
    string _folder = "";
    int _seed;

    /// <summary>Turns played by the last battle.</summary>
    public int LastTurns { get; private set; }

    /// <summary>Frames the last battle ran, from its first to the one that gave the outcome.</summary>
    public int LastFrames { get; private set; }

    /// <summary>Bytes the last battle allocated on this thread before its first frame: the set-up and the scene.</summary>
    public long LastSetupBytes { get; private set; }

    /// <summary>Enemies on the field when the last battle's units were placed.</summary>
    public int LastEnemies { get; private set; }

    /// <summary>Main and sub-stage of the first stage of the campaign whose line-up has five enemies.</summary>
    public (int Main, int Sub) FiveEnemyStage { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _folder = BenchData.FindDataFolder();
        _data = StaticDataLoader.Load(_folder);
        _skills = _data.BuildSkillCatalogue();
        _units = _data.BuildUnitCatalogue(_skills);
        FiveEnemyStage = FirstStageWithEnemies(_data, 5);
        _host = new HeadlessHost(new EngineSettings { Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-bench") });
        EngineServices.Install(_host);
        _host.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Turns played by the last battle: {LastTurns}, enemies: {LastEnemies}");
        _host.Shutdown();
    }

    [Benchmark]
    public int FiveHeroesOnFirstStage() => Play(0, 0);

    [Benchmark]
    public int FiveAgainstFive() => Play(FiveEnemyStage.Main, FiveEnemyStage.Sub);

    /// <summary>Steps the host with no battle in it: the bare frame a battle frame is set beside.</summary>
    public void StepBare(int frames) => _host.Step(frames, HeadlessHost.DefaultDelta);

    public static (int Main, int Sub) FirstStageWithEnemies(StaticGameData data, int count)
    {
        var episodes = data.GetEpisodes(Campaign);
        for (int main = 0; main < episodes.Count; main++)
        {
            var stages = episodes[main].episode.stages;
            for (int sub = 0; sub < stages.Count; sub++)
                if (stages[sub].enemyUnits.Count == count) return (main, sub);
        }
        throw new InvalidOperationException($"No stage of {Campaign} fields {count} enemies.");
    }

    int Play(int main, int sub)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rng.Shared.Reseed(++_seed);
        var setup = BattleSetup.ForStage(_data, Campaign, main, sub, Array.Empty<UnitSaveData?>(), _folder, _units, _skills);
        foreach (var name in Party)
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(name, 1, 3, 0));
        var scene = BattleSceneBuilder.Build(setup);
        LastSetupBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        BattleOutcome? outcome = null;
        LastEnemies = -1;
        int frame = 0;
        for (; frame < 500_000 && outcome == null; frame++)
        {
            _host.Step(1, HeadlessHost.DefaultDelta);
            if (LastEnemies < 0 && UnitManager.Instance is { EnemyUnits.Count: > 0 } units) LastEnemies = units.EnemyUnits.Count;
            outcome = GameManager.Instance?.Outcome;
        }
        LastFrames = frame;
        scene.Destroy();
        _host.Step(1, HeadlessHost.DefaultDelta);
        LastTurns = outcome?.TurnsPlayed ?? -1;
        return LastTurns;
    }
}
