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
/// state asks them before it walks when nothing is in reach. The deciding unit is the first ally, given each
/// movement style in turn. Against it: one plain A* from the unit toward its nearest enemy with the style's own
/// moves, since a decision cannot do less than one search.
/// </summary>
[MemoryDiagnoser]
public class TurnDecisionBenchmark
{
    HeadlessHost _host = null!;
    Node _scene = null!;
    Unit _unit = null!;
    HashSet<GridCell> _floorCells = new();
    GridCell _nearestEnemy;
    List<GridCell> _moves = new();
    bool _slides;

    [Params(AttackStyle.King, AttackStyle.Knight, AttackStyle.Pawn, AttackStyle.Rook, AttackStyle.Bishop, AttackStyle.Queen, AttackStyle.None)]
    public AttackStyle Style;

    [Params(false, true)]
    public bool Ranged;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        string folder = BenchData.FindDataFolder();
        var data = StaticDataLoader.Load(folder);
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        _host = new HeadlessHost(new EngineSettings { Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-bench") });
        EngineServices.Install(_host);
        _host.Start();

        var setup = BattleSetup.ForStage(data, DungeonType.EarthlyCampaignNormal, 0, 0, Array.Empty<UnitSaveData?>(), folder, units, skills);
        string map = BenchData.LargestMapId(data);
        setup.MapTemplates.Clear();
        setup.MapTemplates.Add(MapTemplate.Load(folder, map) ?? throw new FileNotFoundException(map));
        _scene = new Node(BattleSceneBuilder.SceneName);
        _scene.Add<GameManager>(g =>
        {
            g.Setup = setup;
            g.Presentation = new HeadlessPresentation();
        });
        // The tile manager spawns its tiles from the pools, so they come before it.
        BattlePools.AddPooler(_scene, new HeadlessPresentationFactory());
        _scene.Add<AttackStyleManager>();
        var registry = _scene.Add<UnitManager>();
        var tiles = new Node("Field", _scene).Add<TileManager>();
        tiles.ProcessTiles();

        var heroes = new[] { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Rookie Swordsman" };
        var allyCells = tiles.AllyStartTiles.Take(5).ToList();
        var enemyCells = tiles.EnemyBossStartTiles.Concat(tiles.EnemyStartTiles).Take(5).ToList();
        if (allyCells.Count < 5 || enemyCells.Count < 5)
            throw new InvalidOperationException($"Map {map} has {allyCells.Count} ally and {enemyCells.Count} enemy start cells; five of each are needed.");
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

        var unitCell = _unit.Pos;
        _nearestEnemy = enemyCells.OrderBy(c => Math.Abs(c.x - unitCell.x) + Math.Abs(c.y - unitCell.y)).First();
        // The free floor as the decision sees it: walkable cells no unit stands on.
        _floorCells = tiles.WalkablePosition().ToHashSet();
        foreach (var u in UnitManager.GetAllUnitList()) _floorCells.Remove(u.Pos);
        _floorCells.Add(unitCell);
        _floorCells.Add(_nearestEnemy);
        _moves = Directions.GetDirectionsByStyle(_unit);
        _slides = Style is AttackStyle.Rook or AttackStyle.Bishop or AttackStyle.Queen;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Destroy();
        _host.Step(1, HeadlessHost.DefaultDelta);
        _host.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public int PlainSearchTowardNearestEnemy() =>
        (_slides
            ? PlainAStar.Slides(_unit.Pos, _nearestEnemy, _floorCells, _moves, _unit.unitData.movementDistance)
            : PlainAStar.Steps(_unit.Pos, _nearestEnemy, _floorCells, _moves)).Count;

    [Benchmark]
    public List<GridCell> DecideOneTurn()
    {
        AttackOrMoveSelector.SetAttackableTarget(_unit);
        var path = AttackOrMoveSelector.ReturnMovePositions(_unit, Strategy);
        if (Ranged) MoveState.InferLockedTargetForPath(_unit, path);
        return path;
    }

    /// <summary>Where the deciding unit stands.</summary>
    public GridCell UnitCell => _unit.Pos;

    static readonly IMoveSelector Strategy = new AttackerMoveSelector();
}
