using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.Bench;

/// <summary>
/// The battle's two path searches from one fixed start to one fixed goal, each against the plain priority-queue
/// A* with the same moves: the step search (all eight neighbours, as a king steps) and the sliding search (a
/// queen's eight lines, two cells a slide, the common reach in the data). Boards: the largest map of the data, and a 64 × 64 board with walls that make the search work.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DecisionBenchmark
{
    public enum BoardKind { LargestMap, Walled64 }

    /// <summary>Most sliding units of the data reach two cells a slide.</summary>
    public const int SlideDistance = 2;

    [Params(BoardKind.LargestMap, BoardKind.Walled64)]
    public BoardKind Board;

    public HashSet<GridCell> Valid { get; private set; } = new();
    public GridCell Start { get; private set; }
    public GridCell Goal { get; private set; }

    HashSet<GridCell> _goals = new();
    readonly List<GridCell> _eightWays = Directions.AllDirections();

    [GlobalSetup]
    public void Setup()
    {
        if (Board == BoardKind.LargestMap) UseLargestMap();
        else UseWalledBoard(64);
        _goals = new HashSet<GridCell> { Goal };
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Steps")]
    public List<GridCell> PlainAStarSteps() => PlainAStar.Steps(Start, Goal, Valid, _eightWays);

    [Benchmark, BenchmarkCategory("Steps")]
    public List<GridCell> NormalAStarSteps() => NormalAStar.CalculatePathToAny(Start, _goals, Valid, _eightWays);

    [Benchmark(Baseline = true), BenchmarkCategory("Slides")]
    public List<GridCell> PlainAStarSlides() => PlainAStar.Slides(Start, Goal, Valid, _eightWays, SlideDistance);

    [Benchmark, BenchmarkCategory("Slides")]
    public List<GridCell> ChessStyleAStarSlides() => ChessStyleAStar.CalculatePathToAny(Start, _eightWays, SlideDistance, _goals, Valid);

    /// <summary>The walkable cells as the battle's tile manager finds them; from the first ally cell to the farthest enemy cell.</summary>
    void UseLargestMap()
    {
        string folder = BenchData.FindDataFolder();
        var data = StaticDataLoader.Load(folder);
        string id = BenchData.LargestMapId(data);
        var field = new GameField();
        field.Initialized(MapTemplate.Load(folder, id) ?? throw new FileNotFoundException(id));
        Valid = field.mainTilemap.Where(c => !field.obstacleFloorOneTilemap.Contains(c) && !field.obstacleFloorTwoTilemap.Contains(c)).ToHashSet();
        Start = field.allyStartPosition.First();
        var start = Start;
        Goal = field.enemyStartPosition.Concat(field.enemyBossStartPosition)
            .OrderByDescending(c => Math.Abs(c.x - start.x) + Math.Abs(c.y - start.y)).First();
    }

    /// <summary>
    /// Corner to corner across three walls whose gaps sit at alternate ends, so the way snakes, with one cell in
    /// ten blocked at random on top (fixed seed).
    /// </summary>
    void UseWalledBoard(int size)
    {
        var random = new Random(7);
        Valid = new HashSet<GridCell>();
        Start = new GridCell(0, 0);
        Goal = new GridCell(size - 1, size - 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int wall = x % (size / 4) == 0 && x > 0 ? x / (size / 4) : 0;
                bool inGap = wall % 2 == 1 ? y >= size - 4 : y < 4;
                bool blocked = wall > 0 ? !inGap : random.Next(10) == 0;
                var cell = new GridCell(x, y);
                if (!blocked || cell == Start || cell == Goal) Valid.Add(cell);
            }
        if (PlainAStar.Steps(Start, Goal, Valid, _eightWays).Count == 0)
            throw new InvalidOperationException("The walled board has no way from corner to corner.");
    }
}
