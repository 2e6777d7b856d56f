/*
 * Checks the paths that units plan: melee, general, closest, ranged and healer approaches, plus
 * evasion and the range helpers beneath them. A typical case builds a field from text rows, places
 * units on it, hands the unit, its move map and its targets to a static decision method, and
 * compares the cells it returns. BuildField has to run before Ally or Enemy, because these use the
 * setup and the unit registry it creates. Units are placed before MoveMap is taken, so the map
 * reflects the finished field. No turn runs here: the decisions are called directly and the units
 * stay where they were put.
 */
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Decisions;

/// <summary>
/// The fields live behind static instances such as TileManager.Instance, so these tests must not
/// overlap with others that build a battle. xUnit runs the tests of one collection one after
/// another.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class ApproachTests : DecisionField
{
    /// <summary>
    /// Nine columns by six rows without obstacles: x runs from 0 to 8 and y from 0 to 5, row 0
    /// being the first string.
    /// </summary>
    static readonly string[] OpenField =
    {
        ".........",
        ".........",
        ".........",
        ".........",
        ".........",
        ".........",
    };

    /// <summary>
    /// The move map is read from the field at the moment of the call, so units must be placed
    /// before it. A style other than King or Knight goes to the pawn approach.
    /// </summary>
    static List<GridCell> Melee(AttackStyle style, Unit unit, List<Unit> targets, int moves) => style switch
    {
        AttackStyle.King => KingApproach.Calculate(unit, MoveMap(unit), targets, moves),
        AttackStyle.Knight => KnightApproach.Calculate(unit, MoveMap(unit), targets, moves),
        _ => PawnApproach.Calculate(unit, MoveMap(unit), targets, moves),
    };

    /// <summary>
    /// The unit starts at (0, 2). An enemy at (3, 2) can be struck from (2, 2), two steps away, so
    /// three moves leave one for the strike. With the enemy at (4, 2) the nearest striking cell is
    /// three steps away and nothing would be left.
    /// </summary>
    public static TheoryData<string, AttackStyle, int, int, int, string> MeleeCases => new()
    {
        // name, style, enemy x, enemy y, moves, expected path
        { "a single move keeps the unit in place", AttackStyle.King, 3, 2, 1, "0,2" },
        { "two steps with a move to spare", AttackStyle.King, 3, 2, 3, "1,2 2,2" },
        // Three steps are too many with three moves: the general approach walks all three.
        { "too far falls back on the general approach", AttackStyle.King, 4, 2, 3, "1,2 2,2 3,2" },
        // A pawn is led beside its target, not onto the diagonal it strikes from.
        { "a pawn goes to an orthogonal cell", AttackStyle.Pawn, 3, 2, 3, "1,2 2,2" },
    };

    [Theory]
    [MemberData(nameof(MeleeCases))]
    public void Melee_approach(string name, AttackStyle style, int ex, int ey, int moves, string expected)
    {
        BuildField(OpenField);
        var unit = Ally(0, 2, style);
        var enemy = Enemy(ex, ey);
        var path = Melee(style, unit, new List<Unit> { enemy }, moves);
        // The case name and the actual path go into the message, since a bare comparison would not
        // tell which row of the table failed.
        Assert.True(expected == Cells(path), $"{name}: {Cells(path)}");
    }

    [Fact]
    public void Melee_approach_skips_a_boxed_in_target_and_a_knight_jumps_to_a_jump_cell()
    {
        // The walls at (2, 0), (4, 0) and (2, 1) to (4, 1), together with the top edge, close off
        // (3, 0). An enemy there has no free neighbour to be struck from.
        BuildField(
            "..#.#....",
            "..###....",
            ".........",
            ".........",
            ".........",
            ".........");
        var king = Ally(0, 2);
        var boxed = Enemy(3, 0);
        var open = Enemy(5, 4);
        // The boxed target is both nearer and first in the list, so only passing over it gives a
        // path to the other one.
        var path = KingApproach.Calculate(king, MoveMap(king), new List<Unit> { boxed, open }, 5);
        // Several routes of four steps lead to a cell beside (5, 4), so the length and the last
        // cell are checked and not the whole path. Four steps out of five moves keep one for the
        // strike.
        Assert.Equal(4, path.Count);
        Assert.Contains(path[^1], MeleeApproachUtil.BuildAttackFromSet(AttackStyle.King, open.Pos));

        var knight = Ally(0, 5, AttackStyle.Knight);
        var target = Enemy(6, 2);
        var jumps = KnightApproach.Calculate(knight, MoveMap(knight), new List<Unit> { target }, 3);
        // One such route is (0, 5), (2, 4), (4, 3): the last cell is two columns and one row from
        // the target at (6, 2), which is a knight's jump.
        Assert.Equal(2, jumps.Count);
        Assert.True(MeleeApproachUtil.CanAttackFrom(AttackStyle.Knight, jumps[^1], target.Pos), Cells(jumps));
    }

    [Fact]
    public void Targets_at_equal_distance_are_tried_in_list_order()
    {
        BuildField(OpenField);
        var king = Ally(4, 2);
        var right = Enemy(7, 2);
        var left = Enemy(1, 2);
        // Both enemies are three columns from the king and each can be struck after two steps, so
        // swapping the list is the only thing that changes the result.
        Assert.Equal("5,2 6,2", Cells(KingApproach.Calculate(king, MoveMap(king), new List<Unit> { right, left }, 3)));
        Assert.Equal("3,2 2,2", Cells(KingApproach.Calculate(king, MoveMap(king), new List<Unit> { left, right }, 3)));
    }

    public static TheoryData<string, int, int, string> GeneralCases => new()
    {
        // name, moves, enemy count (1: one target at 8,2; 2: adds a weaker one walled in), expected
        { "no moves", 0, 1, "0,2" },
        { "cut to the moves of this turn", 2, 1, "1,2 2,2" },
        { "all the way when moves allow", 9, 1, "1,2 2,2 3,2 4,2 5,2 6,2 7,2" },
        // The weakest is walled in: the closest cell toward the nearest of all targets.
        { "weakest boxed in", 3, 2, "0,3" },
    };

    [Theory]
    [MemberData(nameof(GeneralCases))]
    public void General_approach(string name, int moves, int enemies, string expected)
    {
        // The walls in rows 4 to 6 and the left edge enclose (0, 5), where the second enemy
        // stands. It is both the weakest and the nearest to the unit at (0, 2), so the fallback
        // goes to (0, 3), one step toward it, although three moves are given.
        BuildField(
            ".........",
            ".........",
            ".........",
            ".........",
            "###......",
            ".#.......",
            "###......");
        var unit = Ally(0, 2);
        var targets = new List<Unit> { Enemy(8, 2) };
        if (enemies == 2) targets.Add(Enemy(0, 5, healthRatio: 0.1f));
        var path = ChessMoveHelper.GetGeneralAStar(unit, MoveMap(unit), targets, moves);
        Assert.True(expected == Cells(path), $"{name}: {Cells(path)}");
    }

    [Fact]
    public void General_approach_never_takes_the_units_own_cell_as_a_goal()
    {
        // The unit already stands beside its target, so its own cell would be the cheapest goal.
        // The path must still name another cell.
        BuildField(OpenField);
        var unit = Ally(3, 2);
        var target = Enemy(4, 2);
        var path = ChessMoveHelper.GetGeneralAStar(unit, MoveMap(unit), new List<Unit> { target }, 2);
        Assert.Single(path);
        Assert.NotEqual(unit.Pos, path[0]);
        // The larger of the two offsets is 1 for exactly the eight cells around the target, so any
        // of them passes.
        Assert.Equal(1, Math.Max(Math.Abs(path[0].x - target.Pos.x), Math.Abs(path[0].y - target.Pos.y)));
    }

    [Fact]
    public void Closest_approach_takes_the_first_of_equally_near_cells_and_stays_without_cells()
    {
        BuildField(OpenField);
        var unit = Ally(4, 0);
        var target = Enemy(4, 4);
        var cells = new CellSet();
        // (3, 3) and (5, 3) both touch the target at (4, 4), and (3, 3) is added first. (8, 0)
        // stands at the very front, so taking simply the first cell would fail.
        foreach (var c in new[] { C(8, 0), C(3, 3), C(5, 3), C(4, 1) }) cells.Add(c);
        Assert.Equal("3,3", Cells(ClosestApproach.CalculateClosestApproachPath(unit, cells, new List<Unit> { target })));
        Assert.Equal("4,0", Cells(ClosestApproach.CalculateClosestApproachPath(unit, new CellSet(), new List<Unit> { target })));
        Assert.Equal("4,0", Cells(ClosestApproach.CalculateClosestApproachPath(unit, cells, new List<Unit>())));
        // A sliding move to a cell that holds a unit ends in the closest cell as well.
        Assert.Equal("4,1", Cells(ChessMoveHelper.GetChessStyleAStar(unit, MoveMap(unit), target.Pos, new List<Unit> { target }, 3)));
    }

    /// <summary>
    /// The unit slides from (0, 2) with a reach of 3. For a target at x = 4 the cells (1, 2), (2,
    /// 2) and (3, 2) are 3, 2 and 1 away, so keeping the distance gives (1, 2) and closing in gives
    /// (3, 2).
    /// </summary>
    public static TheoryData<string, AttackStyle, int, int, string> RangedCases => new()
    {
        // name, style, moves, target x (the target stands on row 2), expected
        // With 2 moves one slide is planned: the cell in range farthest from the target.
        { "rook takes the edge of its range", AttackStyle.Rook, 2, 4, "1,2" },
        { "a single move takes the closest cell", AttackStyle.Rook, 1, 4, "3,2" },
        { "queen keeps its distance too", AttackStyle.Queen, 2, 5, "2,2" },
    };

    [Theory]
    [MemberData(nameof(RangedCases))]
    public void Ranged_approach(string name, AttackStyle style, int moves, int tx, string expected)
    {
        BuildField(OpenField);
        var unit = Ally(0, 2, style, reach: 3, melee: false);
        var target = Enemy(tx, 2);
        var targets = new List<Unit> { target };
        var path = style == AttackStyle.Queen
            ? QueenApproach.Calculate(unit, MoveMap(unit), targets, moves)
            : RookApproach.Calculate(unit, MoveMap(unit), targets, moves);
        Assert.True(expected == Cells(path), $"{name}: {Cells(path)}");
    }

    [Fact]
    public void A_walled_in_slider_stays()
    {
        // The four orthogonal neighbours of (1, 2) are walls while the diagonal ones are open, so
        // a rook is stuck where a bishop or queen would not be.
        BuildField(
            "...",
            ".#.",
            "#.#",
            ".#.");
        var unit = Ally(1, 2, AttackStyle.Rook, melee: false);
        var target = Enemy(0, 0);
        // The first layer exists even when no cell can be reached, which is why it can be indexed
        // here.
        Assert.Empty(RangeApproachUtil.ComputeReachableLayers(AttackStyle.Rook, unit.Pos, 3, 3, false)[0]);
        Assert.Equal("1,2", Cells(RookApproach.Calculate(unit, MoveMap(unit), new List<Unit> { target }, 3)));
    }

    /// <summary>
    /// The farthest cells come first: (1, 0) is last despite its layer 3. Among those at distance
    /// 3, layer 2 precedes layer 1, then y puts (0, -3) before (0, 3), and x puts (0, 3) before (3,
    /// 0).
    /// </summary>
    [Fact]
    public void Candidates_order_by_distance_then_deeper_layer_then_x_then_y()
    {
        var target = C(0, 0);
        var ordered = RangeApproachUtil.OrderFinalCandidates(new[]
        {
            new RangeCandidate(C(0, 3), 1), new RangeCandidate(C(3, 0), 1), new RangeCandidate(C(0, -3), 2),
            new RangeCandidate(C(1, 0), 3), new RangeCandidate(C(0, 3), 2),
        }, target);
        Assert.Equal(new[]
        {
            new RangeCandidate(C(0, -3), 2), new RangeCandidate(C(0, 3), 2), new RangeCandidate(C(0, 3), 1),
            new RangeCandidate(C(3, 0), 1), new RangeCandidate(C(1, 0), 3),
        }, ordered);
    }

    public static TheoryData<AttackStyle, int, int, int, bool> AttackFromCases => new()
    {
        // style, from x, from y (target at 0,0), range, can strike
        { AttackStyle.Rook, 0, 3, 3, true },
        { AttackStyle.Rook, 0, 4, 3, false },
        { AttackStyle.Rook, 1, 1, 3, false },
        { AttackStyle.Bishop, 2, -2, 3, true },
        { AttackStyle.Bishop, 0, 1, 3, true },   // a bishop also strikes its orthogonal neighbours
        { AttackStyle.Bishop, 0, 2, 3, false },
        { AttackStyle.Queen, -3, 3, 3, true },
        { AttackStyle.Queen, 1, 2, 3, false },
        { AttackStyle.Knight, 0, 2, 3, true },   // any other style counts as a rook
        { AttackStyle.Rook, 0, 0, 3, false },
    };

    [Theory]
    [MemberData(nameof(AttackFromCases))]
    public void Attack_from_cells_of_the_sliding_styles(AttackStyle style, int x, int y, int range, bool expected)
    {
        // The rule exists in two forms, a test for one cell and a set built around the target.
        // Both must give the same answer, so a change to one has to be made in the other.
        Assert.Equal(expected, RangeApproachUtil.IsAttackPossibleFromTile(style, C(x, y), C(0, 0), range));
        Assert.Equal(expected, RangeApproachUtil.BuildAttackFromSet(style, C(0, 0), range).Contains(C(x, y)));
    }

    [Fact]
    public void Only_a_bishops_first_move_may_step_orthogonally()
    {
        BuildField(".....");
        Ally(0, 0, AttackStyle.Bishop, melee: false);
        Assert.Equal("1,0", Cells(RangeApproachUtil.ReachableInOneMoveFrom(AttackStyle.Bishop, C(0, 0), 3, true)));
        // On a field one row high each diagonal step leaves the map, so without the orthogonal
        // step nothing remains.
        Assert.Empty(RangeApproachUtil.ReachableInOneMoveFrom(AttackStyle.Bishop, C(0, 0), 3, false));
        // In a single row a second orthogonal step would reach (2, 0); a plan has only the first.
        var layers = RangeApproachUtil.ComputeReachableLayers(AttackStyle.Bishop, C(0, 0), 3, 3, true);
        // Assert.Single also shows that the plan stops after the first layer instead of adding
        // empty ones up to the limit.
        Assert.Equal("1,0", Cells(Assert.Single(layers)));
    }

    [Fact]
    public void Retreat_stays_in_range_and_farther_away_or_gives_none()
    {
        BuildField(
            ".....",
            ".....",
            ".....",
            ".....",
            ".....",
            ".....",
            ".....");
        var rook = Ally(2, 4, AttackStyle.Rook, reach: 3, melee: false);
        var target = Enemy(2, 5);
        // Two cells up the column the rook is three away from the target, the very edge of its
        // reach; one cell more would lose it.
        Assert.Equal("2,2", Cells(RookApproach.FarthestInRangeRepositionPath(rook, null, target, 2)));
        Assert.Null(RookApproach.FarthestInRangeRepositionPath(rook, null, target, 1));
        var far = Enemy(4, 0);
        // The enemy is already four rows away, and a cell within a range of 3 cannot be farther
        // than that, so there is no retreat.
        Assert.Null(RookApproach.FarthestInRangeRepositionPath(rook, null, far, 3));

        // An empty path means the goal is already reached, while null means it cannot be reached
        // within the limit. Callers have to keep the two apart.
        Assert.Empty(RangeApproachUtil.BuildShortestPath(AttackStyle.Rook, C(1, 1), C(1, 1), 3, 0, false)!);
        Assert.Null(RangeApproachUtil.BuildShortestPath(AttackStyle.Rook, C(1, 1), C(1, 3), 3, 0, false));
        // Going through (3, 1) would take two slides as well; the expected text fixes which of the
        // equally short routes is chosen.
        Assert.Equal("1,0 3,0", Cells(RangeApproachUtil.BuildShortestPath(AttackStyle.Rook, C(1, 1), C(3, 0), 3, 3, false)!));
    }

    [Fact]
    public void Healer_takes_a_diagonal_post_by_the_ally_lowest_in_health()
    {
        BuildField(OpenField);
        var healer = Ally(0, 0, AttackStyle.Queen, UnitType.Healer, reach: 8, melee: false);
        var bigWounded = Ally(2, 2);
        var smallFull = Ally(6, 2);
        bigWounded.unitData.stats.health = 300;
        // With 100 against 300 this ally is the one to serve, although it comes second in the list
        // and stands farther from the healer.
        smallFull.unitData.stats.health = 100;
        Enemy(8, 2);
        // Of the diagonal cells by (6, 2), (5, 3) and (5, 1) are farthest from the enemy: the first of them.
        Assert.Equal(C(5, 3), HealerApproach.FindSafePositionNearAlly(healer, smallFull));
        var path = HealerApproach.CalculateHealerApproachPath(healer, MoveMap(healer), new List<Unit> { bigWounded, smallFull }, 3);
        Assert.Equal(C(5, 3), path[^1]);
    }

    [Fact]
    public void Healer_stays_beside_its_ally_or_when_no_post_is_free_and_takes_the_first_post_with_no_enemy()
    {
        BuildField(OpenField);
        var healer = Ally(3, 3, AttackStyle.Bishop, UnitType.Healer, melee: false);
        var ally = Ally(4, 2);
        Enemy(3, 5);
        // (5, 1) would be safer, but the healer already stands on a post.
        Assert.Equal(healer.Pos, HealerApproach.FindSafePositionNearAlly(healer, ally));

        // With no enemy every post is equally safe: the first walkable one, (6, 3) + (1, 1).
        var lonely = Ally(6, 3);
        // The search receives no enemy list, so emptying the registry is what leaves it without
        // enemies.
        Registry.EnemyUnits.Clear();
        Assert.Equal(C(7, 4), HealerApproach.FindSafePositionNearAlly(healer, lonely));
    }

    [Fact]
    public void Healer_with_every_post_taken_stays_and_an_unreachable_post_ends_at_the_closest_cell()
    {
        BuildField(
            "#.#......",
            ".........",
            "#.#......",
            ".........",
            ".........",
            ".........");
        var healer = Ally(6, 4, AttackStyle.Rook, UnitType.Healer, reach: 3, melee: false);
        var boxed = Ally(1, 1);
        // The healer's own cell is the answer both when it already stands on a post and when none
        // is free, as here, where all four diagonal cells of (1, 1) are walls.
        Assert.Equal(healer.Pos, HealerApproach.FindSafePositionNearAlly(healer, boxed));
        Assert.Equal("6,4", Cells(HealerApproach.CalculateHealerApproachPath(healer, MoveMap(healer), new List<Unit> { boxed }, 2)));
    }

    [Fact]
    public void A_post_no_slide_reaches_ends_at_the_move_cell_nearest_the_ally()
    {
        BuildField(OpenField);
        // The safest post (2, 1) is on the other colour: no bishop slide gets there.
        var healer = Ally(0, 0, AttackStyle.Bishop, UnitType.Healer, reach: 2, melee: false);
        var ally = Ally(3, 2, healthRatio: 0.5f);
        Enemy(8, 5);
        Assert.Equal(C(2, 1), HealerApproach.FindSafePositionNearAlly(healer, ally));
        // A diagonal step changes x + y by 0 or 2, so from (0, 0) the sum stays even, while (2, 1)
        // has 3. The healer instead takes (2, 2), a slide of two cells that ends right beside the
        // ally.
        Assert.Equal("2,2", Cells(HealerApproach.CalculateHealerApproachPath(healer, MoveMap(healer), new List<Unit> { ally }, 3)));
    }

    [Fact]
    public void Evasion_hops_to_the_first_free_neighbour_or_stays()
    {
        BuildField(
            "...",
            "...",
            "...");
        var unit = Ally(1, 1);
        Assert.Equal(C(1, 0), EvasionPosition.FindEvasionPosition(unit));
        Enemy(1, 0);
        Assert.Equal(C(2, 0), EvasionPosition.FindEvasionPosition(unit));
        // Together with the enemy at (1, 0) these seven fill the whole ring around the centre, so
        // no neighbour is left and the unit's own cell comes back.
        foreach (var (x, y) in new[] { (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1), (0, 0) }) Enemy(x, y);
        Assert.Equal(unit.Pos, EvasionPosition.FindEvasionPosition(unit));
    }
}
