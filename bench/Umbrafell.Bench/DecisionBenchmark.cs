using BenchmarkDotNet.Attributes;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using MoveState = Umbrafell.Battle.Decisions.MoveState;

namespace Umbrafell.Bench;

/// <summary>
/// The decision of one automatically played turn on the largest map of the data set with ten units on their
/// start cells: the target in place, the strategy's path and, for a ranged unit, the lock target, as the move
/// state asks them before it walks when nothing is in reach. The deciding unit is the first ally, given each movement style in turn.
/// </summary>
[MemoryDiagnoser]
public class DecisionBenchmark
{
    const string LargestMap = "earthly05-b";

    HeadlessHost _host = null!;
    Node _scene = null!;
    Unit _unit = null!;

    [Params(AttackStyle.King, AttackStyle.Knight, AttackStyle.Pawn, AttackStyle.Rook, AttackStyle.Bishop, AttackStyle.Queen, AttackStyle.None)]
    public AttackStyle Style;

    [Params(false, true)]
    public bool Ranged;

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
        string folder = FindDataFolder();
        var data = StaticDataLoader.Load(folder);
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        _host = new HeadlessHost(new EngineSettings { Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-bench") });
        EngineServices.Install(_host);
        _host.Start();

        var setup = BattleSetup.ForStage(data, DungeonType.EarthlyCampaignNormal, 0, 0, Array.Empty<UnitSaveData?>(), folder, units, skills);
        setup.MapTemplates.Clear();
        setup.MapTemplates.Add(MapTemplate.Load(folder, LargestMap) ?? throw new FileNotFoundException(LargestMap));
        _scene = new Node(BattleSceneBuilder.SceneName);
        _scene.Add<GameManager>(g =>
        {
            g.Setup = setup;
            g.Presentation = new HeadlessPresentation();
        });
        BattlePools.AddPooler(_scene, new HeadlessPresentationFactory());
        _scene.Add<AttackStyleManager>();
        var registry = _scene.Add<UnitManager>();
        var tiles = new Node("Field", _scene).Add<TileManager>();
        tiles.ProcessTiles();

        var heroes = new[] { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman" };
        var allyCells = tiles.AllyStartTiles.Take(5).ToList();
        var enemyCells = tiles.EnemyBossStartTiles.Concat(tiles.EnemyStartTiles).Take(5).ToList();
        for (int i = 0; i < 5; i++)
        {
            var ally = UnitManager.CreateUnit(setup.Factory.CreateInitialUnitSaveData(heroes[i], 1, 3, 0)!, allyCells[i], BattleUtil.Ally, false)!;
            registry.AllyUnits[allyCells[i]] = ally;
            var enemy = UnitManager.CreateUnit(setup.Factory.CreateInitialUnitSaveData(heroes[i], 1, 3, 0)!, enemyCells[i], BattleUtil.Enemy, false)!;
            registry.EnemyUnits[enemyCells[i]] = enemy;
        }
        _unit = registry.AllyUnits.Values.First();
        var stat = _unit.unitData.UnitBaseStat;
        stat.attackStyle = Style;
        stat.attackType = Ranged ? AttackType.RangeAttack : AttackType.MeleeAttack;
        // Reach 2: from the first ally cell no style strikes in place, so every style plans a path.
        _unit.unitData.movementDistance = 2;
        _unit.unitData.originalMovementCount = 3;
        _unit.Status.ResetMovementCount();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Destroy();
        _host.Step(1, HeadlessHost.DefaultDelta);
        _host.Shutdown();
    }

    [Benchmark]
    public int DecideOneTurn()
    {
        AttackOrMoveSelector.SetAttackableTarget(_unit);
        var path = AttackOrMoveSelector.ReturnMovePositions(_unit, Strategy);
        if (Ranged) MoveState.InferLockedTargetForPath(_unit, path);
        return path.Count;
    }

    static readonly Battle.Decisions.IMoveSelector Strategy = new AttackerMoveSelector();
}
