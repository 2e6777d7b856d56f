using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Decisions;

/// <summary>
/// The game's two searches against their first versions (ReferenceSearches) on seeded boards: the data set's maps
/// and random ones, with starts off the valid cells, goals off the board, every offset set and slide lengths from
/// 0 to 5. Any difference in a path, ties included, fails with the board, the seed and the query.
/// </summary>
public sealed class PathSearchReferenceTests
{
    static readonly (string name, IReadOnlyList<GridCell> offsets)[] OffsetSets =
    {
        ("all", Directions.AllDirections()),
        ("cross", Directions.CrossDirections()),
        ("diagonal", Directions.DiagonalDirections()),
        ("knight", Directions.KnightDirections()),
        // long, lopsided and repeated offsets: a wider border on the grid, the same cell reached twice
        ("odd", new GridCell[] { new(3, 0), new(0, -2), new(-1, -1), new(3, 0), new(-2, 3) }),
        ("none", Array.Empty<GridCell>()),
    };

    sealed record Board(string Name, HashSet<GridCell> Valid, List<GridCell> Cells);

    static Board RandomBoard(string name, int width, int height, double blocked, int originX, int originY, int seed)
    {
        var rng = new Random(seed);
        var valid = new HashSet<GridCell>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (rng.NextDouble() >= blocked) valid.Add(new GridCell(originX + x, originY + y));
        return Make(name, valid);
    }

    static Board Make(string name, HashSet<GridCell> valid) => new(name, valid, valid.OrderBy(c => c.y).ThenBy(c => c.x).ToList());

    /// <summary>The walkable cells of a map as the tile manager finds them: floor without an obstacle.</summary>
    static Board MapBoard(MapTemplate map)
    {
        var field = new GameField();
        field.Initialized(map);
        var valid = new HashSet<GridCell>();
        foreach (var c in field.mainTilemap)
            if (!field.obstacleFloorOneTilemap.Contains(c) && !field.obstacleFloorTwoTilemap.Contains(c)) valid.Add(c);
        return Make(map.id, valid);
    }

    public static TheoryData<string, int, int, double, int, int, int> RandomBoards => new()
    {
        // name, width, height, blocked share, origin x, origin y, seed
        { "open field", 9, 7, 0.0, 0, 0, 11 },
        { "data-sized with rocks", 10, 7, 0.15, 0, 0, 12 },
        { "walled rooms", 12, 12, 0.45, 0, 0, 13 },
        { "one row", 40, 1, 0.1, 0, 0, 14 },
        { "left of and above the origin", 20, 15, 0.25, -30, -7, 15 },
        { "large board", 64, 64, 0.2, 0, 0, 16 },
        { "large open board", 64, 64, 0.02, 0, 0, 17 },
    };

    [Theory]
    [MemberData(nameof(RandomBoards))]
    public void Random_boards_give_the_first_versions_paths(string name, int width, int height, double blocked, int ox, int oy, int seed)
    {
        var board = RandomBoard(name, width, height, blocked, ox, oy, seed);
        CompareAll(board, seed, queries: width * height >= 1000 ? 40 : 60);
    }

    [Fact]
    public void Every_data_map_gives_the_first_versions_paths()
    {
        var folder = Path.Combine(StaticDataLoader.DefaultFolder, "maps");
        var ids = Directory.EnumerateFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(ids);
        int seed = 100;
        foreach (var id in ids)
            CompareAll(MapBoard(MapTemplate.Load(StaticDataLoader.DefaultFolder, id!)!), seed++, queries: 12);
    }

    [Fact]
    public void Islands_far_apart_are_searched_through_the_set_and_give_the_same_paths()
    {
        // Two 12 × 12 islands a thousand cells apart: a grid over both would be nearly all empty.
        var valid = RandomBoard("near", 12, 12, 0.2, 0, 0, 21).Valid;
        valid.UnionWith(RandomBoard("far", 12, 12, 0.2, 1000, -1000, 22).Valid);
        CompareAll(Make("two islands", valid), 23, queries: 60);
    }

    /// <summary>
    /// The step search with the caller's own goal test and estimate: a seeded table of small whole numbers, so
    /// many cells tie and an estimate that overstates sends the search back to cells it had taken out.
    /// </summary>
    [Theory]
    [InlineData("data-sized", 10, 7, 0.15, 31)]
    [InlineData("walled rooms", 12, 12, 0.4, 32)]
    [InlineData("large board", 64, 64, 0.2, 33)]
    public void Caller_estimates_give_the_first_versions_paths_and_calls(string name, int width, int height, double blocked, int seed)
    {
        var board = RandomBoard(name, width, height, blocked, 0, 0, seed);
        var rng = new Random(seed);
        for (int q = 0; q < 30; q++)
        {
            var table = board.Cells.ToDictionary(c => c, _ => (float)rng.Next(0, 6));
            var goals = board.Cells.Where(_ => rng.NextDouble() < 0.02).ToHashSet();
            var start = board.Cells[rng.Next(board.Cells.Count)];
            foreach (var (setName, offsets) in OffsetSets)
            {
                var oldCalls = new List<string>();
                var newCalls = new List<string>();
                Func<GridCell, bool> Goal(List<string> log) => c => { log.Add($"goal {c.x},{c.y}"); return goals.Contains(c); };
                Func<GridCell, float> Estimate(List<string> log) => c => { log.Add($"estimate {c.x},{c.y}"); return table.GetValueOrDefault(c, 9f); };
                var expected = ReferenceStepSearch.CalculatePathInternal(start, board.Valid, offsets, Goal(oldCalls), Estimate(oldCalls));
                var actual = NormalAStar.CalculatePathInternal(start, board.Valid, offsets, Goal(newCalls), Estimate(newCalls));
                string where = $"{name} seed {seed} query {q} {setName} from {start.x},{start.y}";
                Assert.True(Cells(expected) == Cells(actual), $"{where}: expected {Cells(expected)}, got {Cells(actual)}");
                Assert.True(oldCalls.SequenceEqual(newCalls), $"{where}: the goal test and estimate were asked in another order");
            }
        }
    }

    static void CompareAll(Board board, int seed, int queries)
    {
        var rng = new Random(seed);
        for (int q = 0; q < queries; q++)
        {
            var (start, goals) = Query(board, rng);
            int slide = rng.Next(0, 6);
            foreach (var (setName, offsets) in OffsetSets)
            {
                string where = $"{board.Name} seed {seed} query {q} {setName} from {start.x},{start.y} to {Cells(goals)}";
                Same(where + " step", ReferenceStepSearch.CalculatePathToAny(start, goals, board.Valid, offsets),
                    NormalAStar.CalculatePathToAny(start, goals, board.Valid, offsets));
                Same(where + $" slide {slide}", ReferenceSlideSearch.CalculatePathToAny(start, offsets, slide, goals, board.Valid),
                    ChessStyleAStar.CalculatePathToAny(start, offsets, slide, goals, board.Valid));
            }
            Same($"{board.Name} seed {seed} query {q} default offsets", ReferenceStepSearch.CalculatePathToAny(start, goals, board.Valid),
                NormalAStar.CalculatePathToAny(start, goals, board.Valid));
        }
    }

    /// <summary>
    /// A start on a valid cell or, one time in five, next to one; no goal, the free cells around a target as the
    /// approaches ask, or a few cells anywhere, some off the board.
    /// </summary>
    static (GridCell start, HashSet<GridCell> goals) Query(Board board, Random rng)
    {
        GridCell Any() => board.Cells[rng.Next(board.Cells.Count)];
        var start = Any();
        if (rng.Next(5) == 0) start = new GridCell(start.x + 1, start.y);
        var goals = new HashSet<GridCell>();
        switch (rng.Next(6))
        {
            case 0:
                break;
            case 1:
            case 2:
            case 3:
                var target = Any();
                foreach (var d in Directions.AllDirections())
                {
                    var c = new GridCell(target.x + d.x, target.y + d.y);
                    if (board.Valid.Contains(c)) goals.Add(c);
                }
                break;
            default:
                for (int i = rng.Next(1, 4); i > 0; i--) goals.Add(Any());
                if (rng.Next(2) == 0) goals.Add(new GridCell(-50, 400));
                break;
        }
        return (start, goals);
    }

    static void Same(string where, List<GridCell> expected, List<GridCell> actual) =>
        Assert.True(Cells(expected) == Cells(actual), $"{where}: expected {Cells(expected)}, got {Cells(actual)}");

    static string Cells(IEnumerable<GridCell> cells) => string.Join(" ", cells.Select(c => $"{c.x},{c.y}"));
}

/// <summary>The searches a unit starts, with its style's offsets and slide length, against the first versions.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class UnitPathSearchTests : DecisionField
{
    [Theory]
    [InlineData(AttackStyle.King)]
    [InlineData(AttackStyle.Queen)]
    [InlineData(AttackStyle.Knight)]
    [InlineData(AttackStyle.Bishop)]
    [InlineData(AttackStyle.Rook)]
    [InlineData(AttackStyle.Pawn)]
    [InlineData(AttackStyle.None)]
    public void A_units_searches_follow_its_style(AttackStyle style)
    {
        BuildField(
            "..#......",
            "..#..^...",
            ".....#...",
            "#........",
            "...##....",
            ".........");
        var valid = ChessMoveHelper.FreeFloor();
        var rng = new Random((int)style + 40);
        var cells = valid.OrderBy(c => c.y).ThenBy(c => c.x).ToList();
        for (int q = 0; q < 12; q++)
        {
            var at = cells[rng.Next(cells.Count)];
            var unit = Ally(at.x, at.y, style, reach: 1 + q % 3);
            var from = new HashSet<GridCell>(valid) { unit.Pos };
            var goal = cells[rng.Next(cells.Count)];
            var goals = new HashSet<GridCell> { goal, cells[rng.Next(cells.Count)] };
            string where = $"{style} query {q} from {unit.Pos.x},{unit.Pos.y} to {goal.x},{goal.y}";
            Assert.True(Same(ReferenceStepSearch.CalculatePath(unit, goal, from), NormalAStar.CalculatePath(unit, goal, from)), where + " step");
            Assert.True(Same(ReferenceStepSearch.CalculatePathToAny(unit, goals, from), NormalAStar.CalculatePathToAny(unit, goals, from)), where + " step to any");
            Assert.True(Same(ReferenceSlideSearch.CalculatePath(unit, goal, from), ChessStyleAStar.CalculatePath(unit, goal, from)), where + " slide");
            Assert.True(Same(ReferenceSlideSearch.CalculatePathToAny(unit, goals, from), ChessStyleAStar.CalculatePathToAny(unit, goals, from)), where + " slide to any");
            Registry.AllyUnits.Remove(unit.Pos);
        }
    }

    static bool Same(List<GridCell> a, List<GridCell> b) => a.SequenceEqual(b);
}
