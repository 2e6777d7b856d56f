using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.UI;

/// <summary>Kinds of layout component a node carries; set when added (components are never removed).</summary>
[Flags]
internal enum LayoutRole : byte
{
    None = 0,
    Rect = 1,
    Group = 2,
    Follower = 4,
    Canvas = 8,
}

/// <summary>
/// Dirty marks of the layout step, kept on the nodes. Every change a layout pass reads marks what it affects, so the
/// pass only goes where something changed and gives what a pass over every canvas would. A pass clears a node's
/// marks before working on it: what its own work changes is marked again and handled later in the same pass (nodes
/// still ahead) or in the next one, as a full pass would see it the frame after.
/// <para>
/// "Visit" marks lead the walk from the canvas down to the marked nodes: set on the node and every ancestor up to the
/// first one already marked.
/// </para>
/// </summary>
internal static class LayoutMarks
{
    /// <summary>Arrange the layout groups of this node.</summary>
    public const byte ArrangeHere = 1;
    /// <summary>Arrange every layout group in this subtree.</summary>
    public const byte ArrangeAll = 2;
    /// <summary>Something at or below this node needs the arrange walk.</summary>
    public const byte ArrangeVisit = 4;
    /// <summary>Check the size of every rect in this subtree for resize hooks.</summary>
    public const byte SizeAll = 8;
    /// <summary>Something at or below this node needs the size walk.</summary>
    public const byte SizeVisit = 16;

    public const byte AnyArrange = ArrangeHere | ArrangeAll | ArrangeVisit;
    public const byte AnySize = SizeAll | SizeVisit;

    static void Mark(Node node, byte bits, byte visit)
    {
        node.LayoutFlags |= (byte)(bits | visit);
        for (var p = node.ParentUnchecked; p is not null && (p.LayoutFlags & visit) == 0; p = p.ParentUnchecked)
            p.LayoutFlags |= visit;
    }

    /// <summary>The node and all below it are arranged and their sizes checked (it moved, showed again, was resized).</summary>
    public static void Relayout(Node node)
    {
        Mark(node, ArrangeAll, ArrangeVisit);
        Mark(node, SizeAll, SizeVisit);
    }

    /// <summary>The walk passes this node in the next pass (its layout followers run every pass).</summary>
    public static void Follow(Node node)
    {
        if ((node.LayoutFlags & ArrangeVisit) != 0 && node.ParentUnchecked is { } p && (p.LayoutFlags & ArrangeVisit) != 0) return;
        Mark(node, 0, ArrangeVisit);
    }

    static bool HasGroup(Node node) => (node.LayoutRoles & LayoutRole.Group) != 0;

    static bool FitsContent(Node node)
    {
        foreach (var c in node.ComponentsUnchecked)
            if (!c.IsDestroyed && c is LayoutGroup { FitsContent: true } g && g.Enabled) return true;
        return false;
    }

    /// <summary>
    /// The size the node would like may have changed: the group of its parent places it by that size, and a parent
    /// group sized to its content passes the change on to its own parent.
    /// </summary>
    public static void PreferredChanged(Node node)
    {
        for (var p = node.ParentUnchecked; p is not null && HasGroup(p); p = p.ParentUnchecked)
        {
            Mark(p, ArrangeHere, ArrangeVisit);
            if (!FitsContent(p)) return;
        }
    }

    /// <summary>A layout group or layout element of the node changed (added, enabled, a setting).</summary>
    public static void OwnLayoutChanged(Node node)
    {
        if (HasGroup(node)) Mark(node, ArrangeHere, ArrangeVisit);
        PreferredChanged(node);
    }

    /// <summary>The children that the node's groups place changed: added, removed, moved, shown or hidden.</summary>
    public static void ChildrenChanged(Node? parent)
    {
        if (parent is null || !HasGroup(parent)) return;
        Mark(parent, ArrangeHere, ArrangeVisit);
        if (FitsContent(parent)) PreferredChanged(parent);
    }

    /// <summary>A rect's anchors, pivot or size changed.</summary>
    public static void RectChanged(Node node, bool sizeChanged)
    {
        if (node.ParentUnchecked is { } p && HasGroup(p)) Mark(p, ArrangeHere, ArrangeVisit);
        // Its own groups size it to their content, overwriting what was set.
        if (HasGroup(node)) Mark(node, ArrangeHere, ArrangeVisit);
        if (!sizeChanged) return;
        Relayout(node);
        PreferredChanged(node);
    }

    /// <summary>A rect's node moved.</summary>
    public static void Moved(Node node)
    {
        if ((node.LayoutRoles & LayoutRole.Rect) != 0 && node.ParentUnchecked is { } p && HasGroup(p) && (p.LayoutFlags & ArrangeHere) == 0)
            Mark(p, ArrangeHere, ArrangeVisit);
    }

    /// <summary>Before a component's fields are set: notes its role, so changes made while setting it are marked right.</summary>
    public static void Attaching(NodeComponent component)
    {
        var node = component.NodeUnchecked!;
        switch (component)
        {
            case UiRect: node.LayoutRoles |= LayoutRole.Rect; break;
            case LayoutGroup: node.LayoutRoles |= LayoutRole.Group; break;
            case UiCanvas: node.LayoutRoles |= LayoutRole.Canvas; break;
        }
        if (component is ILayoutFollower) node.LayoutRoles |= LayoutRole.Follower;
    }

    /// <summary>A component was added and its fields set.</summary>
    public static void Added(NodeComponent component)
    {
        var node = component.NodeUnchecked!;
        switch (component)
        {
            case UiRect:
                // Measured from its parent from now on; its parent's groups place it; its children measure from it.
                ChildrenChanged(node.ParentUnchecked);
                Relayout(node);
                PreferredChanged(node);
                break;
            case UiCanvas:
                Relayout(node);
                break;
            default:
                ComponentChanged(component);
                break;
        }
        if (component is ILayoutFollower) Follow(node);
    }

    /// <summary>A component was enabled or disabled.</summary>
    public static void EnabledChanged(NodeComponent component)
    {
        if (component.IsDestroyed || component.NodeUnchecked is not { } node) return;
        if (component is UiCanvas) Relayout(node);
        else ComponentChanged(component);
    }

    static void ComponentChanged(NodeComponent component)
    {
        var node = component.NodeUnchecked!;
        if (component is LayoutGroup or ILayoutElement) OwnLayoutChanged(node);
        else if (component is LayoutIgnore) ChildrenChanged(node.ParentUnchecked);
    }
}
