using BenchmarkDotNet.Attributes;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench;

/// <summary>
/// A whole five-against-five auto battle on the first campaign stage, simulated headless with the presentation
/// stand-ins at 1/64 s frames, from building the scene to the battle's end.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    HeadlessHost _host = null!;
    StaticGameData _data = null!;
    SkillCatalogue _skills = null!;
    UnitCatalogue _units = null!;
    int _seed;

    /// <summary>Turns played by the last battle.</summary>
    public int LastTurns { get; private set; }

    static string FindDataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "data");
            if (File.Exists(Path.Combine(candidate, StaticDataLoader.ManifestFile))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/data was not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _data = StaticDataLoader.Load(FindDataFolder());
        _skills = _data.BuildSkillCatalogue();
        _units = _data.BuildUnitCatalogue(_skills);
        _host = new HeadlessHost(new EngineSettings { Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-bench") });
        EngineServices.Install(_host);
        _host.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Turns played by the last battle: {LastTurns}");
        _host.Shutdown();
    }

    [Benchmark]
    public int FiveAgainstFiveAutoBattle()
    {
        Rng.Shared.Reseed(++_seed);
        var setup = BattleSetup.ForStage(_data, DungeonType.EarthlyCampaignNormal, 0, 0, Array.Empty<UnitSaveData?>(),
            FindDataFolder(), _units, _skills);
        foreach (var name in new[] { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman" })
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(name, 1, 3, 0));
        var scene = BattleSceneBuilder.Build(setup);
        BattleOutcome? outcome = null;
        for (int frame = 0; frame < 500_000 && outcome == null; frame++)
        {
            _host.Step(1, HeadlessHost.DefaultDelta);
            outcome = GameManager.Instance?.Outcome;
        }
        scene.Destroy();
        _host.Step(1, HeadlessHost.DefaultDelta);
        LastTurns = outcome?.TurnsPlayed ?? -1;
        return LastTurns;
    }
}
