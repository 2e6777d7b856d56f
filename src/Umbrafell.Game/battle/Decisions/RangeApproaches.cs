using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>A cell reachable with exactly <see cref="Layer"/> moves.</summary>
public readonly record struct RangeCandidate(GridCell Cell, int Layer);

/// <summary>
/// Planning for the sliding styles, which strike along their own lines up to their move distance: look up to
/// three moves ahead, pick the reachable cell in range farthest from the target, then walk the fewest moves there.
/// </summary>
public static class RangeApproachUtil
{
    /// <summary>How much farther from the target a retreat cell must be.</summary>
    public const float RepositionEpsilon = 0.5f;

    /// <summary>Most cells kept in one layer, so a plan stays small on any map.</summary>
    public const int PerDepthCap = 256;

    /// <summary>Plans look at most this many moves ahead.</summary>
    const int MaxPlanMoves = 3;

    public static readonly IReadOnlyList<GridCell> Cross = new GridCell[] { new(0, -1), new(1, 0), new(0, 1), new(-1, 0) };
    public static readonly IReadOnlyList<GridCell> Diag = new GridCell[] { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) };
    static readonly IReadOnlyList<GridCell> CrossThenDiag = Cross.Concat(Diag).ToArray();

    /// <summary>Walkable and no unit standing on it; the moving unit's own cell is therefore not free.</summary>
    public static bool IsFree(GridCell p) =>
        (TileManager.Instance?.IsWalkable(p) ?? false) && !UnitManager.IsUnitAtPosition(p);

    static readonly GridCell[] CrossCells = [.. Cross];
    static readonly GridCell[] DiagCells = [.. Diag];
    static readonly GridCell[] CrossThenDiagCells = [.. CrossThenDiag];

    /// <summary>The lines of <see cref="Lines"/> as the loops read them, with no enumerator.</summary>
    static ReadOnlySpan<GridCell> LineSpan(AttackStyle style) => style switch
    {
        AttackStyle.Bishop => DiagCells,
        AttackStyle.Queen => CrossThenDiagCells,
        _ => CrossCells,
    };

    /// <summary>Lines of a move; any style other than bishop or queen slides like a rook.</summary>
    static IReadOnlyList<GridCell> Lines(AttackStyle style) => style switch
    {
        AttackStyle.Bishop => Diag,
        AttackStyle.Queen => CrossThenDiag,
        _ => Cross,
    };

    /// <summary>The cells from which the style strikes the target: rays of 1..range, not blocked by walls or units.</summary>
    public static HashSet<GridCell> BuildAttackFromSet(AttackStyle style, GridCell targetPos, int attackRange)
    {
        var set = new HashSet<GridCell>();
        AddAttackFromCells(set, style, targetPos, attackRange);
        return set;
    }

    static void AddAttackFromCells(HashSet<GridCell> set, AttackStyle style, GridCell targetPos, int attackRange)
    {
        foreach (var d in LineSpan(style))
            for (int i = 1; i <= attackRange; i++) set.Add(Directions.Add(targetPos, d, i));
        // A bishop also strikes its four orthogonal neighbours.
        if (style == AttackStyle.Bishop)
            foreach (var d in CrossCells) set.Add(Directions.Add(targetPos, d));
    }

    public static bool IsAttackPossibleFromTile(AttackStyle style, GridCell fromTile, GridCell targetPos, int attackRange)
    {
        int dx = fromTile.x - targetPos.x, dy = fromTile.y - targetPos.y;
        if (style == AttackStyle.Bishop && Math.Abs(dx) + Math.Abs(dy) == 1) return true;
        foreach (var d in LineSpan(style))
        {
            // On the ray of d at step k in 1..range.
            int k = d.x != 0 ? dx / d.x : dy / d.y;
            if (k >= 1 && k <= attackRange && dx == k * d.x && dy == k * d.y) return true;
        }
        return false;
    }

    /// <summary>Landing cells of one slide along each line, over free cells only; a bishop may add one orthogonal step.</summary>
    public static List<GridCell> ReachableInOneMoveFrom(AttackStyle style, GridCell origin, int movementDistance, bool allowCross1ForBishop)
    {
        var cells = new List<GridCell>();
        AddReachableInOneMove(cells, style, origin, movementDistance, allowCross1ForBishop);
        return cells;
    }

    /// <summary>The cells of <see cref="ReachableInOneMoveFrom"/>, added to the list in the same order.</summary>
    static void AddReachableInOneMove(List<GridCell> cells, AttackStyle style, GridCell origin, int movementDistance, bool allowCross1ForBishop)
    {
        foreach (var d in LineSpan(style))
            for (int i = 1; i <= movementDistance; i++)
            {
                var c = Directions.Add(origin, d, i);
                if (!IsFree(c)) break;
                cells.Add(c);
            }
        if (style == AttackStyle.Bishop && allowCross1ForBishop)
            foreach (var d in CrossCells)
            {
                var c = Directions.Add(origin, d);
                if (IsFree(c)) cells.Add(c);
            }
    }

    /// <summary>Layer d holds the cells reachable with exactly d moves (at most 256 kept); only the first move may use the bishop's step.</summary>
    public static List<CellSet> ComputeReachableLayers(AttackStyle style, GridCell start, int moveDist, int maxSteps, bool allowCross1ForBishopFirst)
    {
        var layers = new List<CellSet>();
        if (maxSteps <= 0) return layers;
        var first = new CellSet();
        foreach (var c in ReachableInOneMoveFrom(style, start, moveDist, allowCross1ForBishopFirst))
        {
            if (first.Count == PerDepthCap) break;
            first.Add(c);
        }
        layers.Add(first);
        var previous = first;
        for (int d = 2; d <= maxSteps; d++)
        {
            var next = new CellSet();
            foreach (var p in previous)
                foreach (var c in ReachableInOneMoveFrom(style, p, moveDist, false)) next.Add(c);
            if (next.Count == 0) break;
            var kept = new CellSet();
            foreach (var c in next)
            {
                if (kept.Count == PerDepthCap) break;
                kept.Add(c);
            }
            layers.Add(kept);
            // The next layer grows from every cell found, not only the kept ones.
            previous = next;
        }
        return layers;
    }

    /// <summary>
    /// The candidates of <see cref="ComputeReachableLayers"/> that pass the test, layer by layer and in each layer's
    /// order, added to the list, the layers worked out on borrowed sets as that method does.
    /// </summary>
    static void AddReachableCandidates(List<RangeCandidate> candidates, AttackStyle style, GridCell start, int moveDist, int maxSteps,
        bool allowCross1ForBishopFirst, in Acceptance accept)
    {
        if (maxSteps <= 0) return;
        var cells = Scratch.CellList();
        var first = Scratch.CellMap();
        AddReachableInOneMove(cells, style, start, moveDist, allowCross1ForBishopFirst);
        foreach (var c in cells)
        {
            if (first.Count == PerDepthCap) break;
            first.TryAdd(c, default);
        }
        foreach (var c in first.EachKey())
            if (accept.Holds(c)) candidates.Add(new RangeCandidate(c, 1));
        var previous = first;
        for (int d = 2; d <= maxSteps; d++)
        {
            var next = Scratch.CellMap();
            foreach (var p in previous.EachKey())
            {
                cells.Clear();
                AddReachableInOneMove(cells, style, p, moveDist, false);
                foreach (var c in cells) next.TryAdd(c, default);
            }
            Scratch.Return(previous);
            previous = next;
            if (next.Count == 0) break;
            // The layer keeps its first PerDepthCap cells; the next one grows from every cell found.
            int kept = 0;
            foreach (var c in next.EachKey())
            {
                if (kept == PerDepthCap) break;
                kept++;
                if (accept.Holds(c)) candidates.Add(new RangeCandidate(c, d));
            }
        }
        Scratch.Return(previous);
        Scratch.Return(cells);
    }

    /// <summary>Which reachable cells a plan may end on: in the attack set, and (for a retreat) far enough from the target.</summary>
    readonly struct Acceptance(HashSet<GridCell> attack, GridCell targetPos, float threshold, bool farEnough)
    {
        public bool Holds(GridCell c) =>
            attack.Contains(c) && (!farEnough || BattleUtil.CalculateTileDistance(c, targetPos) >= threshold);
    }

    /// <summary>The first of <see cref="OrderFinalCandidates"/>, found without sorting; none for no candidates.</summary>
    static RangeCandidate? BestCandidate(List<RangeCandidate> candidates, GridCell targetPos)
    {
        if (candidates.Count == 0) return null;
        var best = candidates[0];
        float bestDistance = BattleUtil.CalculateTileDistance(best.Cell, targetPos);
        for (int i = 1; i < candidates.Count; i++)
        {
            var c = candidates[i];
            float distance = BattleUtil.CalculateTileDistance(c.Cell, targetPos);
            if (CompareCandidates(c, distance, best, bestDistance) < 0)
            {
                best = c;
                bestDistance = distance;
            }
        }
        return best;
    }

    static int CompareCandidates(RangeCandidate a, float aDistance, RangeCandidate b, float bDistance)
    {
        int r = bDistance.CompareTo(aDistance);
        if (r != 0) return r;
        r = b.Layer.CompareTo(a.Layer);
        if (r != 0) return r;
        r = a.Cell.x.CompareTo(b.Cell.x);
        return r != 0 ? r : a.Cell.y.CompareTo(b.Cell.y);
    }

    /// <summary>Farthest from the target first, then the deeper layer, then smaller x, then smaller y.</summary>
    public static List<RangeCandidate> OrderFinalCandidates(IEnumerable<RangeCandidate> cands, GridCell targetPos)
    {
        var keyed = cands.Select(c => (c, distance: BattleUtil.CalculateTileDistance(c.Cell, targetPos))).ToList();
        keyed.Sort(static (a, b) => CompareCandidates(a.c, a.distance, b.c, b.distance));
        return keyed.Select(k => k.c).ToList();
    }

    /// <summary>The fewest-move path to the best reachable cell in range of the target; none when no such cell is reachable.</summary>
    public static List<GridCell>? FindBestPathToEnterRange(AttackStyle style, GridCell start, GridCell targetPos, int moveDist, int maxSteps,
        bool allowCross1ForBishopFirst)
    {
        if (maxSteps <= 0) return null;
        var attack = Scratch.CellSet();
        AddAttackFromCells(attack, style, targetPos, moveDist);
        var path = PathToBestCandidate(style, start, targetPos, moveDist, maxSteps, allowCross1ForBishopFirst, new Acceptance(attack, targetPos, 0f, false));
        Scratch.Return(attack);
        return path;
    }

    /// <summary>For a unit already in range: a path to a cell still in range and at least half a cell farther from the target.</summary>
    public static List<GridCell>? FindFarthestInRangeRepositionPath(AttackStyle style, GridCell start, GridCell targetPos, int moveDist,
        int maxSteps, bool allowCross1ForBishopFirst)
    {
        if (maxSteps <= 0) return null;
        var attack = Scratch.CellSet();
        AddAttackFromCells(attack, style, targetPos, moveDist);
        List<GridCell>? path = null;
        if (attack.Contains(start))
        {
            float threshold = BattleUtil.CalculateTileDistance(start, targetPos) + RepositionEpsilon;
            path = PathToBestCandidate(style, start, targetPos, moveDist, maxSteps, allowCross1ForBishopFirst,
                new Acceptance(attack, targetPos, threshold, true));
        }
        Scratch.Return(attack);
        return path;
    }

    static List<GridCell>? PathToBestCandidate(AttackStyle style, GridCell start, GridCell targetPos, int moveDist, int maxSteps,
        bool allowCross1ForBishopFirst, in Acceptance accept)
    {
        var candidates = _candidates ??= new List<RangeCandidate>();
        candidates.Clear();
        AddReachableCandidates(candidates, style, start, moveDist, maxSteps, allowCross1ForBishopFirst, accept);
        var best = BestCandidate(candidates, targetPos);
        candidates.Clear();
        if (best == null) return null;
        return BuildShortestPath(style, start, best.Value.Cell, moveDist, maxSteps, allowCross1ForBishopFirst);
    }

    // The search's working sets, one per thread: nothing the searches call can start another search.
    [ThreadStatic] static List<RangeCandidate>? _candidates;
    [ThreadStatic] static Dictionary<(GridCell cell, int moves), (GridCell cell, int moves)>? _parents;
    [ThreadStatic] static HashSet<(GridCell, int)>? _seen;
    [ThreadStatic] static Queue<(GridCell cell, int moves)>? _queue;

    /// <summary>
    /// Breadth-first over (cell, moves made): the fewest moves to goal, the earliest moves in move order winning
    /// among equally short paths; a move straight back to the previous cell is not tried. Empty when start is goal.
    /// </summary>
    public static List<GridCell>? BuildShortestPath(AttackStyle style, GridCell start, GridCell goal, int moveDist, int maxSteps,
        bool allowCross1ForBishopFirst)
    {
        if (start == goal) return new List<GridCell>();
        var parents = _parents ??= new();
        var seen = _seen ??= new();
        var queue = _queue ??= new();
        var moves = Scratch.CellList();
        parents.Clear();
        seen.Clear();
        queue.Clear();
        try
        {
            seen.Add((start, 0));
            queue.Enqueue((start, 0));
            while (queue.Count > 0)
            {
                var state = queue.Dequeue();
                var (c, n) = state;
                if (n >= maxSteps) continue;
                moves.Clear();
                AddReachableInOneMove(moves, style, c, moveDist, allowCross1ForBishopFirst && n == 0);
                // A move straight back to the previous cell is not tried.
                bool hasFrom = parents.TryGetValue(state, out var from);
                // The lines of a style are disjoint, so a cell is listed once.
                foreach (var m in moves)
                {
                    if (hasFrom && m == from.cell) continue;
                    (GridCell cell, int moves) next = (m, n + 1);
                    if (!seen.Add(next)) continue;
                    parents[next] = state;
                    if (m == goal)
                    {
                        var path = new List<GridCell>();
                        for (var s = next; s.moves > 0; s = parents[s]) path.Add(s.cell);
                        path.Reverse();
                        return path;
                    }
                    queue.Enqueue(next);
                }
            }
            return null;
        }
        finally
        {
            Scratch.Return(moves);
            parents.Clear();
            seen.Clear();
            queue.Clear();
        }
    }

    /// <summary>
    /// The approach shared by the three sliding styles: a plan for the nearest target that has one, else the
    /// sliding search toward the nearest target's own cell, which always ends in the closest-cell fallback.
    /// </summary>
    internal static List<GridCell> Approach(AttackStyle style, bool bishopStep, Unit unit, CellSet? moveMap, IReadOnlyList<Unit>? targets,
        int movementCount)
    {
        if (targets == null || targets.Count == 0) return ChessMoveHelper.Stay(unit);
        var ordered = Scratch.Units();
        ordered.AddRange(targets);
        UnitSearchHelper.SortByDistanceStable(ordered, unit.Pos);
        var nearest = ordered[0].Pos;
        try
        {
            if (movementCount - 1 >= 1)
            {
                int maxSteps = Math.Min(movementCount - 1, MaxPlanMoves);
                foreach (var t in ordered)
                {
                    var p = FindBestPathToEnterRange(style, unit.Pos, t.Pos, unit.unitData.movementDistance, maxSteps, bishopStep);
                    if (p is { Count: > 0 }) return p;
                }
            }
        }
        finally
        {
            Scratch.Return(ordered);
        }
        return ChessMoveHelper.GetChessStyleAStar(unit, moveMap, nearest, targets, movementCount);
    }

    internal static List<GridCell>? Reposition(AttackStyle style, bool bishopStep, Unit unit, Unit target, int movementCount)
    {
        int m = movementCount - 1;
        if (m <= 0) return null;
        return FindFarthestInRangeRepositionPath(style, unit.Pos, target.Pos, unit.unitData.movementDistance, Math.Min(m, MaxPlanMoves), bishopStep);
    }
}

public static class RookApproach
{
    public static List<GridCell> Calculate(Unit unit, CellSet? moveMap, IReadOnlyList<Unit>? targets, int movementCount) =>
        RangeApproachUtil.Approach(AttackStyle.Rook, false, unit, moveMap, targets, movementCount);

    public static List<GridCell>? FarthestInRangeRepositionPath(Unit unit, CellSet? cells, Unit target, int movementCount) =>
        RangeApproachUtil.Reposition(AttackStyle.Rook, false, unit, target, movementCount);
}

public static class BishopApproach
{
    public static List<GridCell> Calculate(Unit unit, CellSet? moveMap, IReadOnlyList<Unit>? targets, int movementCount) =>
        RangeApproachUtil.Approach(AttackStyle.Bishop, true, unit, moveMap, targets, movementCount);

    public static List<GridCell>? FarthestInRangeRepositionPath(Unit unit, CellSet? cells, Unit target, int movementCount) =>
        RangeApproachUtil.Reposition(AttackStyle.Bishop, true, unit, target, movementCount);
}

public static class QueenApproach
{
    public static List<GridCell> Calculate(Unit unit, CellSet? moveMap, IReadOnlyList<Unit>? targets, int movementCount) =>
        RangeApproachUtil.Approach(AttackStyle.Queen, false, unit, moveMap, targets, movementCount);

    public static List<GridCell>? FarthestInRangeRepositionPath(Unit unit, CellSet? cells, Unit target, int movementCount) =>
        RangeApproachUtil.Reposition(AttackStyle.Queen, false, unit, target, movementCount);
}
