using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.UI;

/// <summary>Something that can tell the size it would like, for layout groups that size themselves to content.</summary>
public interface ILayoutElement
{
    Vector2 PreferredSize { get; }
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Told after the layout under its node was arranged (scroll views clamp to new content sizes).</summary>
internal interface ILayoutFollower
{
    void AfterLayout();
}

/// <summary>Layout passes: the frame's pass runs in the layout step; <see cref="RebuildNow"/> runs one at once.</summary>
public static class Layout
{
    [ThreadStatic] static int _rebuilding;

    /// <summary>True only while the frame's layout step runs.</summary>
    public static bool IsRebuilding => _rebuilding > 0;

    internal static void BeginPass() => _rebuilding++;
    internal static void EndPass() => _rebuilding--;

    /// <summary>Arranges every layout group at and under <paramref name="rect"/> now, parents before children.</summary>
    public static void RebuildNow(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArrangeTree(rect.Node);
    }

    /// <summary>
    /// The frame's arrangement: like <see cref="ArrangeTree"/>, but only where <see cref="LayoutMarks"/> lead. A node's
    /// marks are cleared before its groups run, so what they change is marked again for the walk still ahead.
    /// </summary>
    internal static void ArrangeMarked(Node node, bool all = false)
    {
        if (!node.ActiveInHierarchy) return;
        var flags = node.LayoutFlags;
        if (!all && (flags & LayoutMarks.AnyArrange) == 0) return;
        all |= (flags & LayoutMarks.ArrangeAll) != 0;
        node.LayoutFlags = (byte)(flags & ~LayoutMarks.AnyArrange);
        if (all || (flags & LayoutMarks.ArrangeHere) != 0)
        {
            foreach (var c in node.ComponentsUnchecked)
                if (c is LayoutGroup g && g.Enabled && !g.IsDestroyed) g.Arrange();
            // A group that resized its own rect: everything below follows in this pass, the groups here run again next pass.
            var after = node.LayoutFlags;
            if ((after & LayoutMarks.ArrangeAll) != 0)
            {
                all = true;
                node.LayoutFlags = (byte)((after & ~LayoutMarks.ArrangeAll) | LayoutMarks.ArrangeHere);
            }
        }
        var children = node.ChildrenUnchecked;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (all || (child.LayoutFlags & LayoutMarks.AnyArrange) != 0) ArrangeMarked(child, all);
        }
        if ((node.LayoutRoles & LayoutRole.Follower) != 0)
        {
            foreach (var c in node.ComponentsUnchecked)
                if (c is ILayoutFollower f && !c.IsDestroyed && c.IsActiveAndEnabled) f.AfterLayout();
            // Followers read more than their own node (a scroll view its content): they run every pass.
            LayoutMarks.Follow(node);
        }
    }

    internal static void ArrangeTree(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var c in node.ComponentsUnchecked)
            if (c is LayoutGroup g && g.Enabled && !g.IsDestroyed) g.Arrange();
        var children = node.ChildrenUnchecked;
        for (int i = 0; i < children.Count; i++) ArrangeTree(children[i]);
        foreach (var c in node.ComponentsUnchecked)
            if (c is ILayoutFollower f && !c.IsDestroyed && c.IsActiveAndEnabled) f.AfterLayout();
    }

    /// <summary>The size a node would like: its layout element's preference, else its rect's size.</summary>
    public static Vector2 PreferredSizeOf(Node node)
    {
        foreach (var c in node.ComponentsUnchecked)
            if (c is LayoutGroup g && g.Enabled && g.FitsContent) return g.PreferredSize;
        foreach (var c in node.ComponentsUnchecked)
            if (c is ILayoutElement e && c.Enabled && c is not LayoutGroup) return e.PreferredSize;
        return node.Get<UiRect>()?.Size ?? Vector2.Zero;
    }
}

/// <summary>Places the active children of its node. Inactive children take no room.</summary>
public abstract class LayoutGroup : NodeComponent, ILayoutElement
{
    Padding _padding;
    float _spacing;
    bool _fitsContent;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Resize the rect to the children along the layout axis (both axes for grids).</summary>
    public bool FitsContent { get => _fitsContent; set => Set(ref _fitsContent, value); }

    /// <summary>Sets a setting of the group; a change is arranged in the next layout pass.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (NodeUnchecked is { } node) LayoutMarks.OwnLayoutChanged(node);
    }

    public UiRect Rect => Node.Get<UiRect>() ?? throw new InvalidOperationException($"layout group on \"{Node.Name}\" needs a UiRect");

    protected IEnumerable<UiRect> ActiveChildren()
    {
        var children = Node.ChildrenUnchecked;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.Get<UiRect>() is { } r && !IgnoresLayout(child)) yield return r;
        }
    }

    static bool IgnoresLayout(Node n)
    {
        foreach (var c in n.ComponentsUnchecked) if (c is LayoutIgnore { Enabled: true }) return true;
        return false;
    }

    public abstract Vector2 PreferredSize { get; }

    /// <summary>Sizes the rect (when fitting) and places the children.</summary>
    public abstract void Arrange();

    /// <summary>Puts a child's top-left corner at a point measured from the parent's top-left (x right, y down).</summary>
    protected void PlaceChild(UiRect child, float left, float down, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + pivot.X * size.X, -down - (1 - pivot.Y) * size.Y);
    }

    protected void FitSize(Vector2 preferred, bool width, bool height)
    {
        var rect = Rect;
        var size = rect.Size;
        if (width) size.X = preferred.X;
        if (height) size.Y = preferred.Y;
        if (size != rect.Size) rect.SetSize(size);
    }
}

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutIgnore : NodeComponent { }

/// <summary>Fixed preferred size for a child of a layout group.</summary>
public sealed class LayoutSize : NodeComponent, ILayoutElement
{
    Vector2 _preferredSize;

    public Vector2 PreferredSize
    {
        get => _preferredSize;
        set
        {
            if (value == _preferredSize) return;
            _preferredSize = value;
            if (NodeUnchecked is { } node) LayoutMarks.OwnLayoutChanged(node);
        }
    }
}

public enum ListAxis { Vertical, Horizontal }

/// <summary>Children one after another, top to bottom or left to right, each at its preferred size.</summary>
public sealed class ListLayout : LayoutGroup
{
    ListAxis _axis = ListAxis.Vertical;
    bool _stretchAcross = true;

    public ListAxis Axis { get => _axis; set => Set(ref _axis, value); }
    /// <summary>Stretch children across the other axis (inside the padding).</summary>
    public bool StretchAcross { get => _stretchAcross; set => Set(ref _stretchAcross, value); }

    public override Vector2 PreferredSize
    {
        get
        {
            float along = 0, across = 0;
            int n = 0;
            foreach (var child in ActiveChildren())
            {
                var s = Layout.PreferredSizeOf(child.Node);
                along += Axis == ListAxis.Vertical ? s.Y : s.X;
                across = MathF.Max(across, Axis == ListAxis.Vertical ? s.X : s.Y);
                n++;
            }
            if (n > 1) along += Spacing * (n - 1);
            return Axis == ListAxis.Vertical
                ? new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom)
                : new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom);
        }
    }

    public override void Arrange()
    {
        if (FitsContent) FitSize(PreferredSize, Axis == ListAxis.Horizontal, Axis == ListAxis.Vertical);
        var size = Rect.Size;
        float cursor = Axis == ListAxis.Vertical ? Padding.Top : Padding.Left;
        foreach (var child in ActiveChildren())
        {
            var s = Layout.PreferredSizeOf(child.Node);
            if (Axis == ListAxis.Vertical)
            {
                if (StretchAcross) s.X = size.X - Padding.Left - Padding.Right;
                PlaceChild(child, Padding.Left, cursor, s);
                cursor += s.Y + Spacing;
            }
            else
            {
                if (StretchAcross) s.Y = size.Y - Padding.Top - Padding.Bottom;
                PlaceChild(child, cursor, Padding.Top, s);
                cursor += s.X + Spacing;
            }
        }
    }
}

/// <summary>Children in rows of equal cells, left to right then top to bottom.</summary>
public sealed class GridLayout : LayoutGroup
{
    Vector2 _cellSize = new(100, 100);
    Vector2 _cellSpacing;
    int _columns;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 CellSpacing { get => _cellSpacing; set => Set(ref _cellSpacing, value); }
    /// <summary>Fixed column count; 0 fits as many columns as the width allows (at least one).</summary>
    public int Columns { get => _columns; set => Set(ref _columns, value); }

    public int ColumnCount
    {
        get
        {
            if (Columns > 0) return Columns;
            float inner = Rect.Size.X - Padding.Left - Padding.Right;
            return Math.Max(1, (int)MathF.Floor((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = ActiveChildren().Count();
            int cols = Math.Max(1, Columns > 0 ? Columns : ColumnCount);
            int rows = (n + cols - 1) / cols;
            int usedCols = Math.Min(cols, Math.Max(n, 1));
            return new Vector2(
                Padding.Left + Padding.Right + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X,
                Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
        }
    }

    public override void Arrange()
    {
        if (FitsContent) FitSize(PreferredSize, Columns > 0, true);
        int cols = ColumnCount, i = 0;
        foreach (var child in ActiveChildren())
        {
            int col = i % cols, row = i / cols;
            PlaceChild(child, Padding.Left + col * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y), CellSize);
            i++;
        }
    }
}

/// <summary>Canvas-wide operations of the current host.</summary>
public static class Canvases
{
    /// <summary>Refits every canvas and arranges every layout now, whatever changed.</summary>
    public static void ForceUpdate() => UiSystem.Current?.ForceUpdate();
}
