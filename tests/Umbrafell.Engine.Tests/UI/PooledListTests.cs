using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

/// <summary>The pooled list's rows (only those in view, placed as a grid would, bound anew while scrolling) and the drawing walk's clip skip.</summary>
public sealed class PooledListTests : UiTest
{
    static readonly Vector2 Cell = new(90, 50), Spacing = new(10, 10);
    const int Across = 3;
    readonly List<string> _clicks = new();

    /// <summary>A 300x200 scroll view at the screen's top-left whose content is a pooled list, or a grid of every item.</summary>
    UiRect Content(out UiScrollView scroll, string name = "list", float x = 0)
    {
        var view = Rect(Canvas.Node, name, new(0, 1), new(300, 200), new(x, 0), new(0, 1));
        view.Node.Add<UiClip>();
        scroll = view.Node.Add<UiScrollView>();
        var content = Rect(view.Node, "content", new(0, 1), new(300, 0), Vector2.Zero, new(0, 1));
        scroll.Content = content;
        scroll.Viewport = view;
        return content;
    }

    UiPooledList Pooled(int count, out UiScrollView scroll)
    {
        var content = Content(out scroll);
        var list = content.Node.Add<UiPooledList>(l =>
        {
            l.CellSize = Cell; l.CellSpacing = Spacing; l.CellsAcross = Across; l.Padding = new Padding(4, 4, 6, 6);
        });
        list.Show(count, MakeRow, Bind);
        Host.Step();
        return list;
    }

    Node MakeRow(Node content)
    {
        var row = new Node("row", content);
        row.Add<UiRect>();
        row.Add<UiImage>();
        row.Add<UiButton>();
        new Node("label", row).Add<UiRect>(r => r.Stretch()).Node.Add<UiText>(t => t.FontSize = 12);
        return row;
    }

    void Bind(Node row, int index)
    {
        row.GetInChildren<UiText>()!.Text = "item " + index;
        var button = row.Get<UiButton>()!;
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(() => _clicks.Add("item " + index));
    }

    static string Label(Node row) => row.GetInChildren<UiText>()!.Text;

    [Fact]
    public void Rows_exist_only_for_the_lines_in_view_and_sit_where_a_grid_of_every_item_puts_them()
    {
        var list = Pooled(100, out _);
        var grid = Content(out _, "grid", 400);
        grid.Node.Add<GridLayout>(g =>
        {
            g.CellSize = Cell; g.CellSpacing = Spacing; g.Columns = Across; g.Padding = new Padding(4, 4, 6, 6); g.FitsContent = true;
        });
        for (int i = 0; i < 100; i++) Rect(grid.Node, "cell" + i, Vector2.Zero, Vector2.One, Vector2.Zero);
        Host.Step();

        // 200 high at 60 a line: lines 0..3 show, one more is kept below; nothing above the first.
        Assert.Equal(Enumerable.Range(0, 5 * Across), list.BoundRows.Select(b => b.Index));
        Assert.Equal(5 * Across, list.Node.ChildCount);
        Assert.Equal(grid.Size.Y, list.Node.Get<UiRect>()!.Size.Y, 3);
        foreach (var (index, row) in list.BoundRows)
        {
            Assert.Equal("item " + index, Label(row));
            var cell = grid.Node.GetChild(index).Get<UiRect>()!.ScreenRect;
            Assert.Equal(cell with { X = cell.X - 400 }, row.Get<UiRect>()!.ScreenRect);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(0.93f)]
    public void Scrolling_binds_the_same_rows_to_the_items_coming_into_view(float position)
    {
        var list = Pooled(100, out var scroll);
        // Away from the top a line more is kept above: the rows made by then are all the list ever needs.
        scroll.VerticalNormalizedPosition = 0.7f;
        Host.Step();
        var made = Enumerable.Range(0, list.Node.ChildCount).Select(list.Node.GetChild).ToHashSet();
        Assert.Equal(6 * Across, made.Count);

        scroll.VerticalNormalizedPosition = position;
        Host.Step();

        var bound = list.BoundRows.ToList();
        Assert.NotEmpty(bound);
        Assert.Equal(bound.Count, bound.Select(b => b.Row).Distinct().Count());
        Assert.All(bound, b => Assert.Contains(b.Row, made));
        Assert.All(bound, b => Assert.Equal("item " + b.Index, Label(b.Row)));
        // Every line in the viewport has its rows, and nothing hidden is left active.
        var view = scroll.Viewport!.ScreenRect;
        var shown = bound.Where(b => RectF.Intersect(view, b.Row.Get<UiRect>()!.ScreenRect) is { Width: > 0, Height: > 0 }).Select(b => b.Index).ToList();
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        Assert.True(shown[0] % Across == 0 && (shown[^1] + 1) % Across == 0 || shown[^1] == 99, "whole lines show");
        Assert.Equal(bound.Count, made.Count(r => r.ActiveSelf));

        // A tap on the last row wholly in view reaches the item bound to it.
        var last = bound.Last(b => RectF.Intersect(view, b.Row.Get<UiRect>()!.ScreenRect) is { Height: >= 49.9f });
        Tap(last.Row.Get<UiRect>()!.ScreenRect.Center);
        Assert.Equal(["item " + last.Index], _clicks);
    }

    [Fact]
    public void A_new_count_binds_again_from_the_items_in_view_and_reveal_scrolls_to_an_item()
    {
        var list = Pooled(100, out var scroll);
        // Filled again (as a row's own tap handler may do), each row keeps its place and the item there.
        var second = list.RowOf(1);
        list.Show(100, MakeRow, (row, i) => row.GetInChildren<UiText>()!.Text = "again " + i);
        Assert.Same(second, list.RowOf(1));
        Assert.Equal("again 1", Label(second!));

        list.Reveal(80);
        Host.Step();
        Assert.NotNull(list.RowOf(80));
        Assert.True(RectF.Intersect(scroll.Viewport!.ScreenRect, list.RowOf(80)!.Get<UiRect>()!.ScreenRect) is { Height: >= 49.9f });

        list.Show(4, MakeRow, (row, i) => row.GetInChildren<UiText>()!.Text = "other " + i);
        Host.Step(2);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
        Assert.Equal(["other 0", "other 1", "other 2", "other 3"], list.BoundRows.Select(b => Label(b.Row)));
        Assert.Equal(4, Enumerable.Range(0, list.Node.ChildCount).Count(i => list.Node.GetChild(i).ActiveSelf));
    }

    [Fact]
    public void Drawing_skips_the_rows_of_a_clipped_list_outside_the_clip_and_places_the_rest_as_their_rects_say()
    {
        var content = Content(out _);
        content.Node.Add<ListLayout>(l => { l.FitsContent = true; l.StretchAcross = false; });
        var colours = Enumerable.Range(0, 10).Select(i => new Rgba(0.1f * i, 0.5f, 0.5f)).ToList();
        for (int i = 0; i < 10; i++)
        {
            var row = Rect(content.Node, "row" + i, Vector2.Zero, new(300, 60), Vector2.Zero);
            // A turned, scaled child checks the screen box the walk builds from the matrices on its way down.
            var inner = Rect(row.Node, "inner", new(0.5f, 0.5f), new(40, 20), new(10, 0));
            inner.Node.Placement.LocalRotation = 30;
            inner.Node.Placement.LocalScale = new Vector2(1.5f, 0.5f);
            inner.Node.Add<UiImage>(img => img.Color = colours[i]);
            row.Node.Add<Probe>(p => p.Into = _clicks);
        }
        Host.Step();
        Host.Backend.Render.RecordDraws = true;
        Host.Step();
        var fills = Host.Backend.Render.DrawLog.Where(l => l.StartsWith("FillRect")).ToList();

        // 200 high at 60 a row: rows 0..3 meet the clip (the fourth in part), the rest are not even asked to draw.
        Assert.Equal(["row0", "row1", "row2", "row3"], _clicks);
        for (int i = 0; i < 10; i++)
        {
            var image = content.Node.GetChild(i).GetInChildren<UiImage>()!;
            var expected = $"FillRect {image.Rect.ScreenRect} {colours[i]}";
            if (i < 4) Assert.Contains(expected, fills);
            else Assert.DoesNotContain(fills, l => l.EndsWith(" " + colours[i]));
        }
    }

    /// <summary>Notes each drawing it is asked for.</summary>
    sealed class Probe : UiGraphic
    {
        public List<string> Into = new();

        protected internal override void DrawUi(UiDrawContext ctx) => Into.Add(Node.Name);
    }
}
