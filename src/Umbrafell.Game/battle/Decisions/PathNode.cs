using System.Numerics;
using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// A cell met by a path search, with the way it was reached, its cost so far (G) and its estimate to go (H). The
/// step search counts in float, a diagonal costing √2; the sliding search in whole moves.
/// </summary>
public sealed class PathNode<TCost>(GridCell position, PathNode<TCost>? parent, TCost g, TCost h)
    where TCost : INumber<TCost>
{
    public GridCell Position = position;
    public PathNode<TCost>? Parent = parent;
    public TCost G = g;
    public TCost H = h;

    public TCost F => G + H;
}

/// <summary>
/// The order in which both searches take open cells: lower F, then lower H, then lower x, then lower y; a missing
/// node sorts first, and two different nodes never compare equal, so an ordered set keeps every node it is given.
/// The searches order by OpenKey, which packs the same rules.
/// </summary>
public sealed class PathNodeComparer<TCost> : IComparer<PathNode<TCost>> where TCost : INumber<TCost>
{
    public static readonly PathNodeComparer<TCost> Instance = new();

    public int Compare(PathNode<TCost>? a, PathNode<TCost>? b)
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
