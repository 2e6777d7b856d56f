using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// Best-first search over sliding moves of up to the unit's move distance, every move costing 1, with a
/// Manhattan estimate. The estimate counts cells, not moves, so the search is quick but does not promise the
/// fewest moves. It gives the empty path when no goal can be reached.
/// </summary>
public static class ChessStyleAStar
{
    public static List<GridCell> CalculatePath(Unit unit, GridCell goal, IReadOnlySet<GridCell> validPositions)
    {
        var start = unit.Pos;
        var directions = Directions.StyleOffsets(unit);
        int movementDistance = unit.unitData.movementDistance;
        ArgumentNullException.ThrowIfNull(validPositions);
        var grid = SearchGrid.Rent();
        try
        {
            grid.SetDirections(directions);
            grid.SetGoal(goal);
            return Search(grid, start, movementDistance, validPositions);
        }
        finally
        {
            grid.Release();
        }
    }

    /// <summary>Slides of the unit's own style and current move distance from its cell.</summary>
    public static List<GridCell> CalculatePathToAny(Unit unit, IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions) =>
        CalculatePathToAny(unit.Pos, Directions.StyleOffsets(unit), unit.unitData.movementDistance, goals, validPositions);

    public static List<GridCell> GetStyleNeighbors(GridCell position, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell> directions, Unit unit) =>
        GetStyleNeighbors(position, validPositions, directions, unit.unitData.movementDistance);

    /// <summary>The search from a given cell with the given line set and slide length.</summary>
    public static List<GridCell> CalculatePathToAny(GridCell start, IReadOnlyList<GridCell> directions, int movementDistance,
        IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions)
    {
        ArgumentNullException.ThrowIfNull(directions);
        ArgumentNullException.ThrowIfNull(goals);
        ArgumentNullException.ThrowIfNull(validPositions);
        var grid = SearchGrid.Rent();
        try
        {
            grid.SetDirections(directions);
            grid.SetGoals(goals);
            return Search(grid, start, movementDistance, validPositions);
        }
        finally
        {
            grid.Release();
        }
    }

    /// <summary>
    /// The open set is a heap of (cell, moves) entries under the node order of PathNodeComparer; a cell reached
    /// in fewer moves is pushed again and its older entry is skipped when it comes up. One cell has one node, so
    /// two live entries never tie and the heap takes cells in the sorted set's order.
    /// </summary>
    static List<GridCell> Search(SearchGrid grid, GridCell start, int movementDistance, IReadOnlySet<GridCell> validPositions)
    {
        int s = grid.Prepare(start, validPositions);
        return grid.Dense
            ? Search(grid, s, start, movementDistance, grid.DenseSpace)
            : Search(grid, s, start, movementDistance, grid.SparseSpace);
    }

    static List<GridCell> Search<TSpace>(SearchGrid grid, int s, GridCell start, int movementDistance, TSpace space)
        where TSpace : struct, ICellSpace
    {
        var open = grid.SlideOpen;
        open.Clear();
        var flags = grid.Flags;
        var moves = grid.Moves;
        var estimate = grid.Estimate;
        var parent = grid.Parent;
        var dx = grid.Dx;
        var dy = grid.Dy;
        int directions = grid.DirectionCount;

        int hs = Estimate(grid, start);
        flags[s] |= SearchGrid.Seen;
        moves[s] = 0;
        estimate[s] = hs;
        parent[s] = -1;
        open.Enqueue(new OpenEntry<int>(s, 0), OpenKey.Slide(hs, hs, start.x, start.y));

        while (open.TryDequeue(out var entry, out var key))
        {
            int current = entry.Index;
            if (entry.Cost != moves[current]) continue;
            var cell = key.Cell;
            if (space.IsGoal(current, cell)) return grid.PathTo(current);

            int gn = entry.Cost + 1;
            for (int d = 0; d < directions; d++)
            {
                int from = current;
                for (int i = 1; i <= movementDistance; i++)
                {
                    var next = new GridCell(cell.x + i * dx[d], cell.y + i * dy[d]);
                    int n = space.Step(from, d, next);
                    if (n < 0) break;
                    from = n;
                    if ((flags[n] & SearchGrid.Seen) != 0)
                    {
                        if (gn >= moves[n]) continue;
                    }
                    else
                    {
                        flags[n] |= SearchGrid.Seen;
                        estimate[n] = Estimate(grid, next);
                    }
                    moves[n] = gn;
                    parent[n] = current;
                    open.Enqueue(new OpenEntry<int>(n, gn), OpenKey.Slide(gn + estimate[n], estimate[n], next.x, next.y));
                }
            }
        }
        return new List<GridCell>();
    }

    /// <summary>BestHeuristic over the grid's goal cells.</summary>
    static int Estimate(SearchGrid grid, GridCell p)
    {
        if (grid.GoalCount == 0) return 0;
        int best = int.MaxValue;
        var goals = grid.Goals;
        for (int i = 0; i < grid.GoalCount; i++)
        {
            int h = Manhattan(p, goals[i]);
            if (h < best) best = h;
        }
        return best;
    }

    /// <summary>
    /// The landing cells of one slide in each direction: a line stops before its first cell outside
    /// validPositions; a slide length of 0 or less gives none.
    /// </summary>
    public static List<GridCell> GetStyleNeighbors(GridCell position, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell> directions, int movementDistance)
    {
        var result = new List<GridCell>();
        foreach (var d in directions)
        {
            for (int i = 1; i <= movementDistance; i++)
            {
                var cell = new GridCell(position.x + i * d.x, position.y + i * d.y);
                if (!validPositions.Contains(cell)) break;
                result.Add(cell);
            }
        }
        return result;
    }

    public static int Manhattan(GridCell a, GridCell b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    /// <summary>The smallest Manhattan distance to any goal; 0 when there is none.</summary>
    public static int BestHeuristic(GridCell p, IReadOnlySet<GridCell> goals)
    {
        if (goals.Count == 0) return 0;
        int best = int.MaxValue;
        foreach (var g in goals)
        {
            int h = Manhattan(p, g);
            if (h < best) best = h;
        }
        return best;
    }
}
