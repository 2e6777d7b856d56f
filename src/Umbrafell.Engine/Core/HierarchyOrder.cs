namespace Umbrafell.Engine.Core;

/// <summary>
/// Pre-order of the hierarchy as a comparison: parents before children, siblings (and roots) in their order, the
/// components of one node in add order. Used to keep registered lists in the order a walk of the tree would visit them.
/// </summary>
internal static class HierarchyOrder
{
    public static int CompareComponents(NodeComponent a, NodeComponent b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var na = a.NodeUnchecked!;
        var nb = b.NodeUnchecked!;
        if (na != nb) return CompareNodes(na, nb);
        var components = na.ComponentsUnchecked;
        return components.IndexOf(a).CompareTo(components.IndexOf(b));
    }

    public static int CompareNodes(Node a, Node b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.ParentUnchecked!; da--; }
        while (db > da) { y = y.ParentUnchecked!; db--; }
        // One is an ancestor of the other: the ancestor comes first.
        if (x == y) return a == x ? -1 : 1;
        while (x.ParentUnchecked != y.ParentUnchecked)
        {
            x = x.ParentUnchecked!;
            y = y.ParentUnchecked!;
        }
        var siblings = x.ParentUnchecked is { } parent ? parent.ChildrenUnchecked : x.World.Roots;
        return siblings.IndexOf(x).CompareTo(siblings.IndexOf(y));
    }

    static int Depth(Node n)
    {
        var d = 0;
        for (var p = n.ParentUnchecked; p is not null; p = p.ParentUnchecked) d++;
        return d;
    }
}
