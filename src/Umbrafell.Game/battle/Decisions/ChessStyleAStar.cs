using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// Best-first search over sliding moves of up to the unit's move distance, every move costing 1, with a
/// Manhattan estimate. The estimate counts cells, not moves, so the search is quick but does not promise the
/// fewest moves. It gives the empty path when no goal can be reached.
/// </summary>
public static class ChessStyleAStar
{
    public sealed class PathNode
    {
        public GridCell Position;
        public PathNode? Parent;
        public int G;
        public int H;

        public int F => G + H;

        public PathNode(GridCell position, PathNode? parent, int g, int h)
        {
            Position = position;
            Parent = parent;
            G = g;
            H = h;
        }
    }

    /// <summary>Lower F, then lower H, then lower x, then lower y; a missing node sorts first.</summary>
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
            return c != 0 ? c : a.Position.y.CompareTo(b.Position.y);
        }
    }

    public static List<GridCell> CalculatePath(Unit unit, GridCell goal, IReadOnlySet<GridCell> validPositions) =>
        CalculatePathToAny(unit, new HashSet<GridCell> { goal }, validPositions);

    /// <summary>Slides of the unit's own style and current move distance from its cell.</summary>
    public static List<GridCell> CalculatePathToAny(Unit unit, IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions) =>
        CalculatePathToAny(unit.Pos, Directions.GetDirectionsByStyle(unit), unit.unitData.movementDistance, goals, validPositions);

    public static List<GridCell> GetStyleNeighbors(GridCell position, IReadOnlySet<GridCell> validPositions,
        IReadOnlyList<GridCell> directions, Unit unit) =>
        GetStyleNeighbors(position, validPositions, directions, unit.unitData.movementDistance);

    /// <summary>
    /// The search from a given cell with the given line set and slide length. The cell map holds one node per
    /// cell, so two open nodes never share a cell and the comparer's "equal" never hides one.
    /// </summary>
    public static List<GridCell> CalculatePathToAny(GridCell start, IReadOnlyList<GridCell> directions, int movementDistance,
        IReadOnlySet<GridCell> goals, IReadOnlySet<GridCell> validPositions)
    {
        ArgumentNullException.ThrowIfNull(directions);
        ArgumentNullException.ThrowIfNull(goals);
        ArgumentNullException.ThrowIfNull(validPositions);

        var open = new SortedSet<PathNode>(PathNodeComparer.Instance);
        var nodes = new Dictionary<GridCell, PathNode>();
        var startNode = new PathNode(start, null, 0, BestHeuristic(start, goals));
        open.Add(startNode);
        nodes[start] = startNode;

        while (open.Count > 0)
        {
            var current = open.Min!;
            open.Remove(current);
            if (goals.Contains(current.Position)) return ReconstructPath(current);

            foreach (var n in GetStyleNeighbors(current.Position, validPositions, directions, movementDistance))
            {
                int g = current.G + 1;
                if (nodes.TryGetValue(n, out var known))
                {
                    if (g < known.G)
                    {
                        open.Remove(known);
                        known.Parent = current;
                        known.G = g;
                        open.Add(known);
                    }
                }
                else
                {
                    var node = new PathNode(n, current, g, BestHeuristic(n, goals));
                    nodes[n] = node;
                    open.Add(node);
                }
            }
        }
        return new List<GridCell>();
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

    public static List<GridCell> ReconstructPath(PathNode node)
    {
        var path = new List<GridCell>();
        for (PathNode? n = node; n is not null; n = n.Parent) path.Add(n.Position);
        path.Reverse();
        return path;
    }
}
