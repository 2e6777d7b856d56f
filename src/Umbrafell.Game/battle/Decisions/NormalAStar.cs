using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// Best-first search that steps one neighbour (or one knight jump) at a time with an octile estimate.
/// When no goal can be reached it returns the way to the expanded cell that came closest, so a unit still
/// makes progress toward a walled-off target.
/// </summary>
public static class NormalAStar
{
    /// <summary>The single-precision value nearest to √2 − 2: an octile diagonal costs √2 instead of 2.</summary>
    const float DiagonalCorrection = -0.5857864618301392f;
    const float DiagonalCost = 1.4142135f;

    public sealed class PathNode
    {
        public GridCell Position;
        public PathNode? Parent;
        public float G;
        public float H;

        public float F => G + H;

        public PathNode(GridCell position, PathNode? parent, float g, float h)
        {
            Position = position;
            Parent = parent;
            G = g;
            H = h;
        }
    }

    /// <summary>
    /// Lower F, then lower H, then lower x, then lower y. Two different nodes never compare equal, so the
    /// ordered open set keeps every node it is given.
    /// </summary>
    public sealed class PathNodeComparer : IComparer<PathNode>
    {
        public static readonly PathNodeComparer Instance = new();

        public int Compare(PathNode? a, PathNode? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            int c = a.F.CompareTo(b.F);
            if (c != 0) return c;
            c = a.H.CompareTo(b.H);
            if (c != 0) return c;
            c = a.Position.x.CompareTo(b.Position.x);
            if (c != 0) return c;
            c = a.Position.y.CompareTo(b.Position.y);
            return c != 0 ? c : 1;
        }
    }

    /// <summary>From the unit's cell, by the unit's own step set, to whichever goal is taken first.</summary>
    public static List<GridCell> CalculatePathToAny(Unit unit, IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions) =>
        CalculatePathToAny(unit.Pos, goals, validPositions, Directions.GetDirectionsByStyle(unit));

    /// <summary>To one goal cell with the octile estimate.</summary>
    public static List<GridCell> CalculatePath(Unit unit, GridCell goal, IReadOnlySet<GridCell> validPositions) =>
        CalculatePathInternal(unit.Pos, validPositions, Directions.GetDirectionsByStyle(unit), cell => cell == goal, cell => Octile(cell, goal));

    /// <summary>From a given cell, by the given step set (all eight neighbours when none is given), to whichever goal is taken first.</summary>
    public static List<GridCell> CalculatePathToAny(GridCell start, IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell>? directions = null)
    {
        ArgumentNullException.ThrowIfNull(goals);
        return CalculatePathInternal(start, validPositions, directions ?? Directions.AllDirections(), goals.Contains, cell => BestHeuristicToAny(cell, goals));
    }

    public static List<GridCell> CalculatePathInternal(GridCell start, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell> directions, Func<GridCell, bool> isGoal, Func<GridCell, float> heuristic)
    {
        ArgumentNullException.ThrowIfNull(validPositions);
        ArgumentNullException.ThrowIfNull(directions);

        var open = new SortedSet<PathNode>(PathNodeComparer.Instance);
        var nodes = new Dictionary<GridCell, PathNode>();
        var startNode = new PathNode(start, null, 0f, heuristic(start));
        open.Add(startNode);
        nodes[start] = startNode;
        var best = startNode;

        // No closed set: a cell already taken out opens again when a cheaper way to it turns up.
        while (open.Count > 0)
        {
            var current = open.Min!;
            open.Remove(current);
            if (isGoal(current.Position)) return ReconstructPath(current);

            foreach (var (cell, cost) in GetNeighborsWithCost(current.Position, validPositions, directions))
            {
                float g = current.G + cost;
                if (nodes.TryGetValue(cell, out var known))
                {
                    if (g < known.G)
                    {
                        // The node must leave the ordered set before its keys change.
                        open.Remove(known);
                        known.Parent = current;
                        known.G = g;
                        known.H = heuristic(cell);
                        open.Add(known);
                    }
                }
                else
                {
                    var node = new PathNode(cell, current, g, heuristic(cell));
                    nodes[cell] = node;
                    open.Add(node);
                }
            }

            if (current.H < best.H) best = current;
        }
        return ReconstructPath(best);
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

    public static List<GridCell> ReconstructPath(PathNode node)
    {
        var path = new List<GridCell>();
        for (PathNode? n = node; n is not null; n = n.Parent) path.Add(n.Position);
        path.Reverse();
        return path;
    }
}
