/*
 * Checks which parts of the UI a frame touches after one change, and that the result matches the
 * new state. The tests share one pattern: build a small tree, step the host until it has settled,
 * clear the counters or logs, make the change named by the theory's string, step again and
 * compare. The clearing has to come after the settling frames, or the work of the first layout
 * would be counted as well. Two helper components do the observing: one counts how often a group
 * is arranged, the other logs resize calls with their frame number.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

/// <summary>The frame's layout step works where something changed, and gives what a pass over everything would.</summary>
public sealed class LayoutPassTests : UiTest
{
    /// <summary>
    /// Stands in for a real layout group but positions nothing, so arranging it cannot cause
    /// further changes that would blur the count.
    /// </summary>
    sealed class CountingLayout : LayoutGroup
    {
        public int Arranged;
        public override Vector2 PreferredSize => Vector2.Zero;
        public override void Arrange() => Arranged++;
    }

    /// <summary>
    /// Logs the node's name with the frame number, as in "inner@4", so a test can tell a call in
    /// the right frame from one that came a frame late. Into has to be set when the component is
    /// added, because the hook writes to it without a check.
    /// </summary>
    sealed class ResizeLog : NodeComponent
    {
        public List<string> Into = null!;
        protected override void OnRectResized() => Into.Add($"{Node.Name}@{Host.Clock.FrameCount}");
    }

    [Theory]
    [InlineData("nothing", "")]
    [InlineData("a child resized", "A")]
    [InlineData("a child moved", "A")]
    [InlineData("a child's text", "A")]
    [InlineData("a setting", "A")]
    [InlineData("a child hidden", "B")]
    [InlineData("a child added", "B")]
    [InlineData("the group's rect resized", "B")]
    [InlineData("a child moved to another group", "A B")]
    [InlineData("a sort order", "")]
    [InlineData("the window resized", "A B C")]
    [InlineData("a forced update", "A B C")]
    public void Only_groups_whose_input_changed_are_arranged(string change, string expected)
    {
        CountingLayout Group(Node parent, string name)
        {
            var r = Rect(parent, name, new(0.5f, 0.5f), new(200, 200), Vector2.Zero);
            return r.Node.Add<CountingLayout>();
        }
        var a = Group(Canvas.Node, "A");
        var aChild = Rect(a.Node, "a1", Vector2.Zero, new(10, 10), Vector2.Zero);
        var aText = Rect(a.Node, "a2", Vector2.Zero, new(50, 20), Vector2.Zero).Node.Add<UiText>(t => t.Text = "one");
        var b = Group(Canvas.Node, "B");
        var bChild = Rect(b.Node, "b1", Vector2.Zero, new(10, 10), Vector2.Zero);
        // Laid out over a fixed reference resolution: a window resize does not change its size.
        var other = new Node("Other").Add<UiCanvas>(c => c.SortOrder = 1);
        // C sits on a canvas of its own and none of the cases edits its group or children. It is
        // there to show that changes under A and B stay local; just the window resize and the
        // forced update reach it.
        var c = Group(other.Node, "C");
        Host.Step(3);
        var groups = new[] { a, b, c };
        foreach (var g in groups) g.Arranged = 0;

        switch (change)
        {
            case "a child resized": aChild.SizeDelta = new Vector2(20, 10); break;
            case "a child moved": aChild.AnchoredPosition = new Vector2(5, 5); break;
            case "a child's text": aText.Text = "two"; break;
            case "a setting": a.Spacing = 4; break;
            case "a child hidden": bChild.Node.SetActive(false); break;
            case "a child added": Rect(b.Node, "b2", Vector2.Zero, new(10, 10), Vector2.Zero); break;
            case "the group's rect resized": b.Rect.SizeDelta = new Vector2(300, 200); break;
            // Both groups are expected: A has lost a child and B has gained one.
            case "a child moved to another group": aChild.Node.SetParent(b.Node, ParentMode.KeepLocal); break;
            // The sort order decides what is drawn on top, not where anything lies, so no group is
            // arranged.
            case "a sort order": other.SortOrder = -1; break;
            case "the window resized": Host.Backend.Window.Width = 1000; break;
            case "a forced update": Canvases.ForceUpdate(); break;
        }
        Host.Step();
        // Names the groups arranged at least once, in the fixed order of the array. It tells
        // whether a group was arranged, not how many times.
        string Arranged() => string.Join(" ", groups.Where(g => g.Arranged > 0).Select(g => g.Node.Name));
        Assert.Equal(expected, Arranged());

        // A second frame without any change must arrange nothing, which shows that a change is
        // used up by the frame that handles it.
        foreach (var g in groups) g.Arranged = 0;
        Host.Step();
        Assert.Equal("", Arranged());
    }

    [Fact]
    public void What_a_group_lays_out_under_itself_follows_its_new_size_in_the_same_frame()
    {
        // The list starts 10 high and fits its content, so one row of 40 makes it 40 high and two
        // make it 80.
        var list = Rect(Canvas.Node, "list", new(0, 1), new(200, 10), Vector2.Zero, new(0, 1));
        list.Node.Add<ListLayout>(l => l.FitsContent = true);
        void Row(string name) =>
            new Node(name, list.Node).Add<UiRect>().Node.Add<LayoutSize>(s => s.PreferredSize = new Vector2(200, 40));
        Row("row 1");
        // A badge out of the list's flow, stretched over it but fitted to its own content's height.
        var badge = new Node("badge", list.Node).Add<UiRect>();
        // Being stretched, the badge takes its size from the list plus a fixed difference. At 30
        // high in a list of 40 that difference is -10, so when the list grows to 80 the badge
        // would become 70 unless its own layout fits it again.
        badge.Stretch();
        badge.Pivot = new Vector2(0, 1);
        badge.Node.Add<LayoutIgnore>();
        badge.Node.Add<ListLayout>(l => l.FitsContent = true);
        new Node("tag", badge.Node).Add<UiRect>().Node.Add<LayoutSize>(s => s.PreferredSize = new Vector2(20, 30));
        Host.Step(2);
        Assert.Equal(new Vector2(200, 30), badge.Size);

        Row("row 2");
        // One frame has to do both steps in order: size the list, then refit the badge inside it.
        // With a second step here the test would no longer notice a badge that lags a frame
        // behind.
        Host.Step();
        Assert.Equal(80, list.Size.Y);
        Assert.Equal(new Vector2(200, 30), badge.Size);
    }

    [Theory]
    // A rect stretched over its panel hears of every change of its size, in the frame it is laid out.
    [InlineData("panel resized", "inner@4")]
    [InlineData("window resized", "inner@4")]
    [InlineData("panel resized while hidden, shown two frames later", "inner@6")]
    [InlineData("moved under a panel of another size in another canvas", "inner@4")]
    [InlineData("panel moved", "")]
    public void Resize_hooks_follow_sizes_changed_from_above(string change, string expected)
    {
        var panel = new Node("panel", Canvas.Node).Add<UiRect>();
        panel.Stretch(10);
        var inner = new Node("inner", panel.Node).Add<UiRect>();
        inner.Stretch(5);
        inner.Node.Add<ResizeLog>(l => l.Into = Events);
        var otherCanvas = new Node("Other").Add<UiCanvas>(c => c.ReferenceResolution = null);
        var small = Rect(otherCanvas.Node, "small", new(0.5f, 0.5f), new(100, 50), Vector2.Zero);
        Host.Step(3);
        // Three frames have run by now, so a change made next is handled in frame 4.
        Events.Clear();

        switch (change)
        {
            case "panel resized": panel.SizeDelta = new Vector2(-100, -20); break;
            case "window resized": Host.Backend.Window.Height = 600; break;
            case "panel resized while hidden, shown two frames later":
                panel.Node.SetActive(false);
                panel.SizeDelta = new Vector2(-100, -20);
                // The hidden panel goes through frames 4 and 5 without a call to the hook, and the
                // pending resize is reported in frame 6, the first one after it is shown.
                Host.Step(2);
                panel.Node.SetActive(true);
                break;
            case "moved under a panel of another size in another canvas": inner.Node.SetParent(small.Node, ParentMode.KeepLocal); break;
            // Moving the panel changes its position but not its size, so the hook must stay
            // silent.
            case "panel moved": panel.Node.Placement.LocalPosition += new Vector2(30, 0); break;
        }
        // The second frame is there to catch repeats: the expected text has a single entry, so
        // another call in the following frame fails the test.
        Host.Step(2);
        Assert.Equal(expected, string.Join(" ", Events));
    }

    [Theory]
    // Two overlapping images on two canvases: what is drawn in which order, and which one the pointer hits.
    [InlineData("nothing", "a b", "b")]
    [InlineData("A sorted above B", "b a", "a")]
    [InlineData("B hidden", "a", "a")]
    [InlineData("B's canvas disabled", "a", "a")]
    [InlineData("B made a world canvas", "b a", "a")]
    [InlineData("a moved under B", "b a", "a")]
    [InlineData("B's canvas put under A", "a b", "b")]
    public void Canvases_are_drawn_and_hit_in_their_current_order(string change, string drawn, string hit)
    {
        var a = new Node("A").Add<UiCanvas>(c => { c.ReferenceResolution = null; c.SortOrder = 1; });
        var b = new Node("B").Add<UiCanvas>(c => { c.ReferenceResolution = null; c.SortOrder = 2; });
        UiImage Image(UiCanvas canvas, string name, Rgba color)
        {
            // Both images cover 10..110 on each axis, so the point (50, 50) lies in both and the
            // hit depends on order alone.
            var r = Rect(canvas.Node, name, Vector2.Zero, new(100, 100), new(10, 10), Vector2.Zero);
            return r.Node.Add<UiImage>(i => i.Color = color);
        }
        var red = new Rgba(1, 0, 0);
        var blue = new Rgba(0, 0, 1);
        var imageA = Image(a, "a", red);
        Image(b, "b", blue);
        Host.Backend.Render.RecordDraws = true;
        // These frames run before the change, so an order remembered from them would show up as a
        // wrong result afterwards.
        Host.Step(2);

        switch (change)
        {
            case "A sorted above B": a.SortOrder = 3; break;
            case "B hidden": b.Node.SetActive(false); break;
            case "B's canvas disabled": b.Enabled = false; break;
            case "B made a world canvas": b.Mode = CanvasMode.World; break;
            case "a moved under B": imageA.Node.SetParent(b.Node, ParentMode.KeepLocal); break;
            case "B's canvas put under A": b.Node.SetParent(a.Node, ParentMode.KeepLocal); break;
        }
        // Cleared after the change, so the log holds the draws of the one frame that follows.
        Host.Backend.Render.ClearLog();
        Host.Step();

        // Each fill is recognised by the colour at the end of its log entry. A fill of another
        // colour becomes "?" and fails the comparison instead of going unnoticed.
        var order = Host.Backend.Render.DrawLog.Where(l => l.StartsWith("FillRect"))
            .Select(l => l.EndsWith(red.ToString()) ? "a" : l.EndsWith(blue.ToString()) ? "b" : "?");
        Assert.Equal(drawn, string.Join(" ", order));
        // The hit test must agree with the drawing: in every case the expected hit is the image
        // drawn last.
        var top = UiSystem.Of(Host).Pointer.HitTest(new Vector2(50, 50));
        Assert.Equal(hit, top?.Name);
    }
}
