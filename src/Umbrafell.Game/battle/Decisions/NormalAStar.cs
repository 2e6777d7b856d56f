using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// Best-first search that steps one neighbour (or one knight jump) at a time with an octile estimate.
/// When no goal can be reached it returns the way to the expanded cell that came closest, so a unit still
/// makes progress toward a walled-off target. It runs on the per-thread buffers of SearchGrid, so a search
/// allocates nothing but the path it returns.
/// </summary>
public static class NormalAStar
{
    /// <summary>The single-precision value nearest to √2 − 2: an octile diagonal costs √2 instead of 2.</summary>
    const float DiagonalCorrection = -0.5857864618301392f;
    internal const float DiagonalCost = 1.4142135f;

    /// <summary>From the unit's cell, by the unit's own step set, to whichever goal is taken first.</summary>
    public static List<GridCell> CalculatePathToAny(Unit unit, IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions) =>
        CalculatePathToAny(unit.Pos, goals, validPositions, Directions.StyleOffsets(unit));

    /// <summary>To one goal cell with the octile estimate.</summary>
    public static List<GridCell> CalculatePath(Unit unit, GridCell goal, IReadOnlySet<GridCell> validPositions)
    {
        var start = unit.Pos;
        var directions = Directions.StyleOffsets(unit);
        ArgumentNullException.ThrowIfNull(validPositions);
        var grid = SearchGrid.Rent();
        try
        {
            grid.SetDirections(directions);
            grid.SetGoal(goal);
            return Run(grid, start, validPositions, new GoalCells(grid));
        }
        finally
        {
            grid.Release();
        }
    }

    /// <summary>From a given cell, by the given step set (all eight neighbours when none is given), to whichever goal is taken first.</summary>
    public static List<GridCell> CalculatePathToAny(GridCell start, IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell>? directions = null)
    {
        ArgumentNullException.ThrowIfNull(goals);
        ArgumentNullException.ThrowIfNull(validPositions);
        var grid = SearchGrid.Rent();
        try
        {
            grid.SetDirections(directions ?? Directions.SharedAllDirections);
            grid.SetGoals(goals);
            return Run(grid, start, validPositions, new GoalCells(grid));
        }
        finally
        {
            grid.Release();
        }
    }

    /// <summary>
    /// The search with the caller's goal test and estimate: the test is asked once for each cell taken out, the
    /// estimate whenever a cell is reached first or more cheaply, so an estimate that is not a pure function of
    /// the cell still sees the same calls in the same order.
    /// </summary>
    public static List<GridCell> CalculatePathInternal(GridCell start, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell> directions, Func<GridCell, bool> isGoal, Func<GridCell, float> heuristic)
    {
        ArgumentNullException.ThrowIfNull(validPositions);
        ArgumentNullException.ThrowIfNull(directions);
        var grid = SearchGrid.Rent();
        try
        {
            grid.SetDirections(directions);
            grid.GoalCount = 0;
            return Run(grid, start, validPositions, new CallerRule(isGoal, heuristic));
        }
        finally
        {
            grid.Release();
        }
    }

    interface IRule
    {
        /// <summary>Whether the goal test is the grid's goal cells rather than IsGoal.</summary>
        bool ByGoalCells { get; }
        bool IsGoal(GridCell cell);
        float Estimate(GridCell cell);
        /// <summary>Whether a cheaper way to a known cell asks the estimate again; only the caller's may change its mind.</summary>
        bool ReEstimates { get; }
    }

    readonly struct GoalCells(SearchGrid grid) : IRule
    {
        public bool ByGoalCells => true;
        public bool IsGoal(GridCell cell) => false;
        public bool ReEstimates => false;

        public float Estimate(GridCell cell)
        {
            float best = float.MaxValue;
            var goals = grid.Goals;
            for (int i = 0; i < grid.GoalCount; i++)
            {
                float h = Octile(cell, goals[i]);
                if (h < best) best = h;
            }
            return best;
        }
    }

    readonly struct CallerRule(Func<GridCell, bool> isGoal, Func<GridCell, float> heuristic) : IRule
    {
        public bool ByGoalCells => false;
        public bool IsGoal(GridCell cell) => isGoal(cell);
        public float Estimate(GridCell cell) => heuristic(cell);
        public bool ReEstimates => true;
    }

    /// <summary>
    /// The open set is a heap of (cell, cost) entries under the node order of PathNodeComparer; a cell whose cost
    /// drops is pushed again and its older entry is skipped when it comes up. The comparer's last rule, that two
    /// nodes are never equal, only ever met two nodes of one cell, which cannot both be open, so the order of the
    /// heap's live entries is the sorted set's.
    /// </summary>
    static List<GridCell> Run<TRule>(SearchGrid grid, GridCell start, IReadOnlySet<GridCell> validPositions, TRule rule)
        where TRule : struct, IRule
    {
        int s = grid.Prepare(start, validPositions);
        return grid.Dense
            ? Search(grid, s, start, rule, grid.DenseSpace)
            : Search(grid, s, start, rule, grid.SparseSpace);
    }

    static List<GridCell> Search<TRule, TSpace>(SearchGrid grid, int s, GridCell start, TRule rule, TSpace space)
        where TRule : struct, IRule where TSpace : struct, ICellSpace
    {
        var open = grid.StepOpen;
        open.Clear();
        var flags = grid.Flags;
        var g = grid.G;
        var h = grid.H;
        var parent = grid.Parent;
        var dx = grid.Dx;
        var dy = grid.Dy;
        var cost = grid.Cost;
        int directions = grid.DirectionCount;

        float hs = rule.Estimate(start);
        flags[s] |= SearchGrid.Seen;
        g[s] = 0f;
        h[s] = hs;
        parent[s] = -1;
        open.Enqueue(new OpenEntry<float>(s, 0f), OpenKey.Step(0f + hs, hs, start.x, start.y));
        int best = s;

        // No closed set: a cell already taken out opens again when a cheaper way to it turns up.
        while (open.TryDequeue(out var entry, out var key))
        {
            int current = entry.Index;
            if (entry.Cost != g[current]) continue;
            var cell = key.Cell;
            if (rule.ByGoalCells ? space.IsGoal(current, cell) : rule.IsGoal(cell)) return grid.PathTo(current);

            float gc = entry.Cost;
            for (int d = 0; d < directions; d++)
            {
                var next = new GridCell(cell.x + dx[d], cell.y + dy[d]);
                int n = space.Step(current, d, next);
                if (n < 0) continue;
                float gn = gc + cost[d];
                if ((flags[n] & SearchGrid.Seen) != 0)
                {
                    if (!(gn < g[n])) continue;
                    if (rule.ReEstimates) h[n] = rule.Estimate(next);
                }
                else
                {
                    flags[n] |= SearchGrid.Seen;
                    h[n] = rule.Estimate(next);
                }
                g[n] = gn;
                parent[n] = current;
                open.Enqueue(new OpenEntry<float>(n, gn), OpenKey.Step(gn + h[n], h[n], next.x, next.y));
            }

            if (h[current] < h[best]) best = current;
        }
        return grid.PathTo(best);
    }

    /// <summary>Valid cells around pos in step order; diagonal steps cost √2, orthogonal steps and knight jumps 1.</summary>
    public static IEnumerable<(GridCell pos, float cost)> GetNeighborsWithCost(GridCell pos, IReadOnlySet<GridCell> valid,
        IReadOnlyList<GridCell> directions)
    {
        foreach (var d in directions)
        {
            var next = new GridCell(pos.x + d.x, pos.y + d.y);
            if (!valid.Contains(next)) continue;
            yield return (next, Math.Abs(d.x) + Math.Abs(d.y) == 2 ? DiagonalCost : 1f);
        }
    }

    public static float Octile(GridCell a, GridCell b)
    {
        int dx = Math.Abs(a.x - b.x);
        int dy = Math.Abs(a.y - b.y);
        return (dx + dy) + Math.Min(dx, dy) * DiagonalCorrection;
    }

    /// <summary>The smallest octile estimate to any goal; the largest finite float when there is none.</summary>
    public static float BestHeuristicToAny(GridCell p, IReadOnlySet<GridCell> goals)
    {
        float best = float.MaxValue;
        foreach (var g in goals)
        {
            float h = Octile(p, g);
            if (h < best) best = h;
        }
        return best;
    }
}
