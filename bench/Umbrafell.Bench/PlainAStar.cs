using Umbrafell.Data;

namespace Umbrafell.Bench;

/// <summary>
/// The textbook A* on the runtime's priority queue, with the same moves, costs and estimates as the game's two
/// searches: what a path search on these boards costs without anything of our own around it.
/// </summary>
public static class PlainAStar
{
    const float DiagonalCost = 1.4142135f;

    /// <summary>One step at a time; a diagonal step costs √2, the others 1; octile estimate.</summary>
    public static List<GridCell> Steps(GridCell start, GridCell goal, IReadOnlySet<GridCell> valid, IReadOnlyList<GridCell> steps)
    {
        var open = new PriorityQueue<GridCell, float>();
        var cost = new Dictionary<GridCell, float> { [start] = 0f };
        var parent = new Dictionary<GridCell, GridCell>();
        open.Enqueue(start, Octile(start, goal));
        while (open.TryDequeue(out var cell, out var f))
        {
            if (cell == goal) return Path(parent, start, goal);
            float g = cost[cell];
            // The queue cannot lower a priority, so a cheaper way queues the cell again; the old entry is stale.
            if (f > g + Octile(cell, goal)) continue;
            foreach (var d in steps)
            {
                var next = new GridCell(cell.x + d.x, cell.y + d.y);
                if (!valid.Contains(next)) continue;
                float ng = g + (Math.Abs(d.x) + Math.Abs(d.y) == 2 ? DiagonalCost : 1f);
                if (cost.TryGetValue(next, out var known) && known <= ng) continue;
                cost[next] = ng;
                parent[next] = cell;
                open.Enqueue(next, ng + Octile(next, goal));
            }
        }
        return new List<GridCell>();
    }

    /// <summary>Slides of up to <paramref name="distance"/> cells along each line, each slide costing 1; Manhattan estimate.</summary>
    public static List<GridCell> Slides(GridCell start, GridCell goal, IReadOnlySet<GridCell> valid, IReadOnlyList<GridCell> lines, int distance)
    {
        var open = new PriorityQueue<GridCell, int>();
        var cost = new Dictionary<GridCell, int> { [start] = 0 };
        var parent = new Dictionary<GridCell, GridCell>();
        open.Enqueue(start, Manhattan(start, goal));
        while (open.TryDequeue(out var cell, out var f))
        {
            if (cell == goal) return Path(parent, start, goal);
            int g = cost[cell];
            if (f > g + Manhattan(cell, goal)) continue;
            foreach (var d in lines)
            {
                for (int i = 1; i <= distance; i++)
                {
                    var next = new GridCell(cell.x + i * d.x, cell.y + i * d.y);
                    if (!valid.Contains(next)) break;
                    if (cost.TryGetValue(next, out var known) && known <= g + 1) continue;
                    cost[next] = g + 1;
                    parent[next] = cell;
                    open.Enqueue(next, g + 1 + Manhattan(next, goal));
                }
            }
        }
        return new List<GridCell>();
    }

    /// <summary>The length of a step path with the step costs above; 0 for an empty or one-cell path.</summary>
    public static float StepCost(IReadOnlyList<GridCell> path)
    {
        float total = 0f;
        for (int i = 1; i < path.Count; i++)
            total += Math.Abs(path[i].x - path[i - 1].x) + Math.Abs(path[i].y - path[i - 1].y) == 2 ? DiagonalCost : 1f;
        return total;
    }

    static float Octile(GridCell a, GridCell b)
    {
        int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y);
        return dx + dy + Math.Min(dx, dy) * (DiagonalCost - 2f);
    }

    static int Manhattan(GridCell a, GridCell b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    static List<GridCell> Path(Dictionary<GridCell, GridCell> parent, GridCell start, GridCell goal)
    {
        var path = new List<GridCell> { goal };
        for (var cell = goal; cell != start; cell = parent[cell]) path.Add(parent[cell]);
        path.Reverse();
        return path;
    }
}
