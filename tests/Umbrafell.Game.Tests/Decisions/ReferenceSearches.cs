using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Decisions;

// The two path searches as they were first written, on a sorted open set and one node object per cell. They
// are slow but plainly right, and their tie rules are the game's: the game's searches must give the same paths.

/// <summary>
/// Best-first search that steps one neighbour (or one knight jump) at a time with an octile estimate.
/// When no goal can be reached it returns the way to the expanded cell that came closest, so a unit still
/// makes progress toward a walled-off target.
/// </summary>
public static class ReferenceStepSearch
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

/// <summary>
/// Best-first search over sliding moves of up to the unit's move distance, every move costing 1, with a
/// Manhattan estimate. The estimate counts cells, not moves, so the search is quick but does not promise the
/// fewest moves. It gives the empty path when no goal can be reached.
/// </summary>
public static class ReferenceSlideSearch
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
