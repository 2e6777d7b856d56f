using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.UI;

/// <summary>
/// A long list of equal cells that keeps rows only for the lines in its scroll view's viewport and
/// <see cref="MarginLines"/> beyond each edge, and binds them again to other items as the list scrolls. Sits on the
/// scroll view's content in place of its layout group: it sizes the content to every item, as a grid or list layout
/// fitting its content would, and puts each row where that layout would put the item. A row keeps its item while it
/// stays in view; a row leaving the view is hidden and handed to the next item coming in.
/// </summary>
public sealed class UiPooledList : NodeComponent
{
    readonly List<Node> _free = new();
    // The rows bound now, by item index.
    readonly SortedDictionary<int, Node> _bound = new();
    Func<Node, Node>? _makeRow;
    Action<Node, int>? _bind;
    int _first, _end;
    Vector2 _laidOutView = new(float.NaN);

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Cells side by side across the axis (a grid's columns for a vertical list); at least one.</summary>
    public int CellsAcross { get; set; } = 1;
    public ListAxis Axis { get; set; } = ListAxis.Vertical;
    /// <summary>Lines of rows kept bound beyond each edge of the viewport, so a scroll step shows no empty line.</summary>
    public int MarginLines { get; set; } = 1;

    /// <summary>How many items the list holds.</summary>
    public int Count { get; private set; }

    /// <summary>The rows bound now, in item order, with their items' indexes.</summary>
    public IEnumerable<(int Index, Node Row)> BoundRows
    {
        get
        {
            foreach (var (index, row) in _bound) yield return (index, row);
        }
    }

    /// <summary>The row bound to an item, or null while the item is out of view.</summary>
    public Node? RowOf(int index) => _bound.GetValueOrDefault(index);

    int Across => Math.Max(1, CellsAcross);
    int Lines => (Count + Across - 1) / Across;
    float StrideAlong => Axis == ListAxis.Vertical ? CellSize.Y + CellSpacing.Y : CellSize.X + CellSpacing.X;
    float LeadingPadding => Axis == ListAxis.Vertical ? Padding.Top : Padding.Left;

    /// <summary>
    /// Shows <paramref name="count"/> items: every row in view is bound again to the item at its place, rows made by
    /// <paramref name="makeRow"/> (under the content it is given) as more are needed.
    /// </summary>
    public void Show(int count, Func<Node, Node> makeRow, Action<Node, int> bind)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _makeRow = makeRow;
        _bind = bind;
        Count = count;
        foreach (var c in Node.ComponentsUnchecked)
            if (c is LayoutGroup group) group.Enabled = false;
        FitContent();
        // A row keeps its place: a row's own tap handler that fills the list again still holds the item at its place.
        Rebind(force: true, rebindKept: true);
    }

    /// <summary>Scrolls the least distance that brings an item's line wholly into view.</summary>
    public void Reveal(int index)
    {
        if (index < 0 || index >= Count || Scroll() is not { Content: not null } scroll) return;
        var (start, length) = ViewSpan(scroll);
        float lineStart = LeadingPadding + index / Across * StrideAlong;
        float lineEnd = lineStart + (Axis == ListAxis.Vertical ? CellSize.Y : CellSize.X);
        float shift = lineStart < start ? lineStart - start : lineEnd > start + length ? lineEnd - start - length : 0;
        if (shift == 0) return;
        scroll.ScrollBy(Axis == ListAxis.Vertical ? new Vector2(0, shift) : new Vector2(-shift, 0));
        Rebind(force: false);
    }

    protected override void OnLateFrame() => Rebind(force: false);

    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
    }

    UiScrollView? Scroll()
    {
        var rect = Node.Get<UiRect>();
        return Node.Parent?.Get<UiScrollView>() is { } s && s.Content == rect ? s : null;
    }

    /// <summary>Where the viewport starts along the axis, measured into the content from its leading edge, and its length.</summary>
    (float Start, float Length) ViewSpan(UiScrollView? scroll)
    {
        var content = Node.Get<UiRect>()!;
        var view = scroll?.Viewport ?? Node.Parent?.Get<UiRect>();
        if (view is null) return (0, float.PositiveInfinity);
        var v = view.LocalRect;
        var c = content.LocalRect;
        var pos = Node.Placement.LocalPosition;
        var scale = Node.Placement.LocalScale;
        if (Axis == ListAxis.Vertical)
        {
            float top = pos.Y + (c.Y + c.Height) * scale.Y;
            return ((top - v.Top) / MathF.Max(1e-4f, scale.Y), v.Height / MathF.Max(1e-4f, scale.Y));
        }
        float left = pos.X + c.X * scale.X;
        return ((v.Left - left) / MathF.Max(1e-4f, scale.X), v.Width / MathF.Max(1e-4f, scale.X));
    }

    /// <summary>The content's length along the axis for every item, as a layout group fitting its content makes it.</summary>
    void FitContent()
    {
        var rect = Node.Get<UiRect>()!;
        int lines = Lines;
        var size = rect.Size;
        if (Axis == ListAxis.Vertical) size.Y = Padding.Top + Padding.Bottom + lines * CellSize.Y + Math.Max(0, lines - 1) * CellSpacing.Y;
        else size.X = Padding.Left + Padding.Right + lines * CellSize.X + Math.Max(0, lines - 1) * CellSpacing.X;
        if (size != rect.Size) rect.SetSize(size);
    }

    void Rebind(bool force, bool rebindKept = false)
    {
        if (_makeRow is null || _bind is null || IsDestroyed) return;
        var scroll = Scroll();
        if (!force && scroll is not null && scroll.Content is null) return;
        var (start, length) = ViewSpan(scroll);
        float stride = MathF.Max(1e-3f, StrideAlong);
        int firstLine = 0, endLine = Lines;
        if (!float.IsPositiveInfinity(length))
        {
            firstLine = Math.Max(0, (int)MathF.Floor((start - LeadingPadding) / stride) - MarginLines);
            endLine = Math.Min(Lines, (int)MathF.Floor((start + length - LeadingPadding) / stride) + 1 + MarginLines);
        }
        int first = Math.Min(Count, firstLine * Across), end = Math.Clamp(endLine * Across, first, Count);
        var viewNow = new Vector2(start, length);
        if (!force && first == _first && end == _end && viewNow == _laidOutView) return;
        _laidOutView = viewNow;
        Release(first, end);
        _first = first;
        _end = end;
        for (int i = first; i < end; i++)
        {
            bool kept = _bound.TryGetValue(i, out var row);
            if (!kept)
            {
                row = TakeRow();
                _bound[i] = row;
                Place(row.Get<UiRect>()!, i);
            }
            if (!kept || rebindKept) _bind(row!, i);
        }
    }

    /// <summary>Hides the bound rows outside [first, end) and keeps them for other items.</summary>
    void Release(int first, int end)
    {
        if (_bound.Count == 0) return;
        List<int>? gone = null;
        foreach (var index in _bound.Keys)
            if (index < first || index >= end) (gone ??= new()).Add(index);
        if (gone is null) return;
        foreach (var index in gone)
        {
            var row = _bound[index];
            _bound.Remove(index);
            if (row.IsDestroyed) continue;
            row.SetActive(false);
            _free.Add(row);
        }
    }

    Node TakeRow()
    {
        while (_free.Count > 0)
        {
            var row = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            if (row.IsDestroyed) continue;
            row.SetActive(true);
            return row;
        }
        var made = _makeRow!(Node);
        made.SetActive(true);
        return made;
    }

    /// <summary>Puts an item's row where a grid or list layout would put it: top-left anchored, at the cell's size.</summary>
    void Place(UiRect row, int index)
    {
        int line = index / Across, cell = index % Across;
        float left, down;
        if (Axis == ListAxis.Vertical)
        {
            left = Padding.Left + cell * (CellSize.X + CellSpacing.X);
            down = Padding.Top + line * (CellSize.Y + CellSpacing.Y);
        }
        else
        {
            left = Padding.Left + line * (CellSize.X + CellSpacing.X);
            down = Padding.Top + cell * (CellSize.Y + CellSpacing.Y);
        }
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.SizeDelta = CellSize;
        var pivot = row.Pivot;
        row.AnchoredPosition = new Vector2(left + pivot.X * CellSize.X, -down - (1 - pivot.Y) * CellSize.Y);
    }
}
