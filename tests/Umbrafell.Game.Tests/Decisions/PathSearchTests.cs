using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Decisions;

public sealed class PathSearchTests
{
    static GridCell C(int x, int y) => new(x, y);

    /// <summary>Every cell of a w × h rectangle from (0, 0).</summary>
    static HashSet<GridCell> Open(int w, int h, params GridCell[] blocked)
    {
        var set = new HashSet<GridCell>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) set.Add(C(x, y));
        foreach (var b in blocked) set.Remove(b);
        return set;
    }

    static string Cells(IEnumerable<GridCell> cells) => string.Join(" ", cells.Select(c => $"{c.x},{c.y}"));

    public static TheoryData<string, int, int, string, string> StepSearchCases => new()
    {
        // name, start x, start y, goals, expected path
        { "start is a goal", 0, 0, "0,0 3,3", "0,0" },
        // A straight run of two costs 2; any diagonal detour through the same number of cells costs more.
        { "straight beats a diagonal detour", 0, 1, "2,1", "0,1 1,1 2,1" },
        { "diagonal where it is shorter", 0, 0, "2,2", "0,0 1,1 2,2" },
        // An unreachable goal: the way to the expanded cell with the smallest estimate.
        { "goal outside the valid cells", 0, 0, "9,0", "0,0 1,0 2,0 3,0" },
    };

    [Theory]
    [MemberData(nameof(StepSearchCases))]
    public void Step_search_with_eight_neighbours(string name, int sx, int sy, string goals, string expected)
    {
        var goalSet = goals.Split(' ').Select(p => p.Split(',')).Select(p => C(int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();
        var path = NormalAStar.CalculatePathToAny(C(sx, sy), goalSet, Open(4, 3), Directions.AllDirections());
        Assert.True(expected == Cells(path), $"{name}: {Cells(path)}");
    }

    [Fact]
    public void Step_search_alone_when_no_neighbour_is_valid_and_knight_jumps_cost_one()
    {
        var walled = NormalAStar.CalculatePathToAny(C(0, 0), new HashSet<GridCell> { C(5, 5) }, new HashSet<GridCell> { C(3, 3) },
            Directions.AllDirections());
        Assert.Equal("0,0", Cells(walled));

        var jump = NormalAStar.CalculatePathToAny(C(0, 0), new HashSet<GridCell> { C(2, 4) }, Open(5, 5), Directions.KnightDirections());
        Assert.Equal("0,0 1,2 2,4", Cells(jump));
        Assert.Equal(new[] { (C(1, 2), 1f), (C(1, 1), 1.4142135f), (C(1, 0), 1f) },
            NormalAStar.GetNeighborsWithCost(C(0, 0), Open(3, 3), new[] { C(1, 2), C(1, 1), C(1, 0), C(-1, 0) }).ToArray());
    }

    [Fact]
    public void A_cheaper_way_reopens_a_cell_already_taken_out()
    {
        // (1, 0) is made to look worse than it is, so (2, 0) is first taken out by the long way round;
        // the short way found later puts it back with its new parent.
        var valid = new HashSet<GridCell> { C(1, 0), C(2, 0), C(3, 0), C(0, 1), C(1, 1), C(2, 1) };
        var path = NormalAStar.CalculatePathInternal(C(0, 0), valid, Directions.CrossDirections(), c => c == C(3, 0),
            c => c == C(1, 0) ? 3.5f : 0f);
        Assert.Equal("0,0 1,0 2,0 3,0", Cells(path));
    }

    [Fact]
    public void Estimates_and_node_order()
    {
        Assert.Equal(3.4142136f, NormalAStar.Octile(C(0, 0), C(3, -1)), 1e-6f);
        Assert.Equal(float.MaxValue, NormalAStar.BestHeuristicToAny(C(0, 0), new HashSet<GridCell>()));
        Assert.Equal(0, ChessStyleAStar.BestHeuristic(C(0, 0), new HashSet<GridCell>()));
        Assert.Equal(2, ChessStyleAStar.BestHeuristic(C(0, 0), new HashSet<GridCell> { C(5, 5), C(1, -1) }));

        var cmp = PathNodeComparer<float>.Instance;
        PathNode<float> N(int x, int y, float g, float h) => new(C(x, y), null, g, h);
        Assert.True(cmp.Compare(N(5, 5, 1, 1), N(0, 0, 1, 2)) < 0);      // lower F
        Assert.True(cmp.Compare(N(5, 5, 2, 1), N(0, 0, 1, 2)) < 0);      // equal F: lower H
        Assert.True(cmp.Compare(N(0, 5, 1, 1), N(1, 0, 1, 1)) < 0);      // equal H: lower x
        Assert.True(cmp.Compare(N(1, 0, 1, 1), N(1, 1, 1, 1)) < 0);      // then lower y
        var a = N(1, 1, 1, 1);
        Assert.Equal(0, cmp.Compare(a, a));
        Assert.True(cmp.Compare(a, N(1, 1, 1, 1)) > 0);                 // two nodes are never equal

        var moveCmp = PathNodeComparer<int>.Instance;
        Assert.True(moveCmp.Compare(null, new PathNode<int>(C(0, 0), null, 0, 0)) < 0);
        Assert.True(moveCmp.Compare(new(C(1, 1), null, 1, 1), new(C(1, 1), null, 1, 1)) > 0);
    }

    /// <summary>
    /// The heap's packed key against the node comparer on every pair of a value table that holds ties, signed
    /// zeros, infinities, NaNs of either sign bit and the extremes of int: the same sign for every pair of distinct nodes.
    /// </summary>
    [Fact]
    public void The_packed_open_key_orders_like_the_node_comparer()
    {
        float[] floats = { float.NaN, BitConverter.UInt32BitsToSingle(0x7FC0_0001), float.NegativeInfinity, float.MinValue, -1.5f, -0f, 0f, float.Epsilon, 1f, 1.4142135f, 2f, float.MaxValue, float.PositiveInfinity };
        int[] ints = { int.MinValue, -3, -1, 0, 1, 2, int.MaxValue };
        var rng = new Random(5);
        var stepNodes = new List<PathNode<float>>();
        var slideNodes = new List<PathNode<int>>();
        for (int i = 0; i < 400; i++)
        {
            var cell = C(ints[rng.Next(ints.Length)], ints[rng.Next(ints.Length)]);
            stepNodes.Add(new PathNode<float>(cell, null, floats[rng.Next(floats.Length)], floats[rng.Next(floats.Length)]));
            slideNodes.Add(new PathNode<int>(cell, null, rng.Next(-4, 5), ints[rng.Next(ints.Length)] / 2));
        }

        foreach (var a in stepNodes)
            foreach (var b in stepNodes)
            {
                if (ReferenceEquals(a, b)) continue;
                int expected = Math.Sign(PathNodeComparer<float>.Instance.Compare(a, b));
                int actual = Math.Sign(OpenKey.Step(a.F, a.H, a.Position.x, a.Position.y).CompareTo(OpenKey.Step(b.F, b.H, b.Position.x, b.Position.y)));
                // Two nodes alike in every key are never equal to the comparer; the heap only needs them tied.
                if (actual == 0) Assert.Equal(1, expected);
                else Assert.True(expected == actual, $"F {a.F} H {a.H} at {a.Position} against F {b.F} H {b.H} at {b.Position}");
            }

        foreach (var a in slideNodes)
            foreach (var b in slideNodes)
            {
                if (ReferenceEquals(a, b)) continue;
                int expected = Math.Sign(PathNodeComparer<int>.Instance.Compare(a, b));
                int actual = Math.Sign(OpenKey.Slide(a.F, a.H, a.Position.x, a.Position.y).CompareTo(OpenKey.Slide(b.F, b.H, b.Position.x, b.Position.y)));
                if (actual == 0) Assert.Equal(1, expected);
                else Assert.True(expected == actual, $"F {a.F} H {a.H} at {a.Position} against F {b.F} H {b.H} at {b.Position}");
            }
    }

    [Fact]
    public void Sliding_neighbours_stop_before_the_first_blocked_cell()
    {
        var valid = Open(7, 7, C(5, 3));
        var cells = ChessStyleAStar.GetStyleNeighbors(C(3, 3), valid, Directions.CrossDirections(), 3);
        Assert.Equal("3,2 3,1 3,0 4,3 3,4 3,5 3,6 2,3 1,3 0,3", Cells(cells));
        Assert.Empty(ChessStyleAStar.GetStyleNeighbors(C(3, 3), valid, Directions.CrossDirections(), 0));
    }

    [Fact]
    public void Sliding_search_counts_moves_and_gives_nothing_for_an_unreachable_goal()
    {
        var open = Open(5, 5);
        // Two slides; of the equal first moves the one with the lower x is taken first.
        Assert.Equal("0,0 0,4 4,4", Cells(ChessStyleAStar.CalculatePathToAny(C(0, 0), Directions.CrossDirections(), 4,
            new HashSet<GridCell> { C(4, 4) }, open)));
        Assert.Equal("2,2", Cells(ChessStyleAStar.CalculatePathToAny(C(2, 2), Directions.CrossDirections(), 4,
            new HashSet<GridCell> { C(2, 2) }, open)));
        Assert.Empty(ChessStyleAStar.CalculatePathToAny(C(0, 0), Directions.CrossDirections(), 4,
            new HashSet<GridCell> { C(9, 9) }, open));
        // A bishop never reaches a cell of the other colour.
        Assert.Empty(ChessStyleAStar.CalculatePathToAny(C(0, 0), Directions.DiagonalDirections(), 4,
            new HashSet<GridCell> { C(1, 0) }, open));
    }
}
