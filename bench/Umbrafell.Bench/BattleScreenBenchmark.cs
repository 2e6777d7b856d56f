using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench;

/// <summary>
/// One headless frame of the drawn battle screen while the player thinks: ten units on the first campaign stage
/// that fields five enemies, their bars following them, a damage text rising and a looping particle effect, with
/// the whole screen (panel, log, controls) in the tree. The floor is the bare work those stand for: ten points
/// projected through the camera into the canvas, one text's rise and fade, one particle system stepped.
/// </summary>
[MemoryDiagnoser]
public class BattleScreenBenchmark
{
    HeadlessHost _host = null!;
    Node? _scene;
    Unit _target = null!;
    ViewCamera _camera = null!;
    Vector2[] _points = [];
    Vector2[] _anchored = [];
    ParticleSimulation _floorParticles = null!;
    float _floorAlpha;
    Vector2 _floorText;

    /// <summary>Units on the field once the screen is measured.</summary>
    public int Units { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        string folder = BenchData.FindDataFolder();
        var data = StaticDataLoader.Load(folder);
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        var (main, sub) = BattleBenchmark.FirstStageWithEnemies(data, 5);
        _host = new HeadlessHost(new EngineSettings { Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-bench") });
        EngineServices.Install(_host);
        _host.Start();
        Rng.Shared.Reseed(3);
        var setup = BattleSetup.ForStage(data, BattleBenchmark.Campaign, main, sub, Array.Empty<UnitSaveData?>(), folder, units, skills);
        foreach (var name in new[] { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman" })
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(name, 1, 3, 0));
        setup.Presentation = new DrawnPresentationFactory();
        setup.AutoPlay = false;
        _scene = BattleSceneBuilder.Build(setup);
        // The player's first turn: the battle waits on the player, everything else keeps being drawn.
        for (int i = 0; i < 100_000 && GameManager.Instance is not { IsManualInputActive: true }; i++) _host.Step(1, HeadlessHost.DefaultDelta);
        if (GameManager.Instance is not { IsManualInputActive: true }) throw new InvalidOperationException("The battle never came to the player.");
        Units = UnitManager.GetAllUnitList().Count;
        _target = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Enemy);
        var stun = ObjectPooler.SpawnFromPool(PoolObject.Stun, _target.Node.Placement.Position);
        stun.SetParent(_target.particleBox, ParentMode.KeepWorld);
        _camera = BattleScreenContext.Camera!;
        _points = UnitManager.GetAllUnitList().Select(u => u.Node.Placement.Position).ToArray();
        _anchored = new Vector2[_points.Length];
        _floorParticles = new ParticleSimulation(EffectSpawner.Settings(null), 5);
        _floorParticles.Settings.Looping = true;
        _floorParticles.Settings.RatePerSecond = 10f;
        _floorParticles.Play();
        Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Units on the field: {Units}");
        _scene?.Destroy();
        _host.Shutdown();
    }

    /// <summary>A damage text over the first enemy whenever the last one has faded.</summary>
    void KeepATextRising()
    {
        foreach (var text in ObjectPooler.GetAllPools<FloatingText>(PoolObject.FloatingText))
            if (text.Node.ActiveSelf) return;
        GameManager.Instance!.Presentation!.FloatingTexts.ShowDamage(_target, 123f, false, false, () => { });
    }

    [Benchmark(Baseline = true)]
    public float BareWork()
    {
        var canvas = GameUIManager.Instance!.statusBarCanvas.Get<Engine.UI.UiRect>()!.Canvas!;
        for (int i = 0; i < _points.Length; i++)
        {
            var s = _camera.WorldToScreen(_points[i] + new Vector2(0f, 0.7f));
            _anchored[i] = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        }
        _floorAlpha = (_floorAlpha + 1f / 60f) % 1f;
        _floorText = new Vector2(0f, 45f * FloatingText.EaseOutSine(_floorAlpha));
        _floorParticles.Step(1f / 60f, Vector2.Zero);
        return _anchored[0].X + _floorText.Y;
    }

    [Benchmark]
    public void Step()
    {
        KeepATextRising();
        _host.Step(1.0 / 60.0);
    }
}
