/*
 * Checks where rects end up: anchors and pivots, canvas scaling, conversion between screen and
 * local points, list and grid layouts, and the order and clipping of drawing. Expected values are
 * worked out by hand on a canvas of 1280x720 units with the origin at the bottom left, so
 * positions hung from the top are written as 720 minus something. Some tests ask for the result at
 * once through Refit or RebuildNow, others step the host and let the frame's layout do it. Corner
 * arrays run from the bottom left by way of the top left and top right to the bottom right.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>
    /// The size is the distance between the anchors plus sizeDelta, and the anchored position moves
    /// the pivot away from the anchor point. In the first row the anchor is at (640, 360) and half
    /// the size goes off, giving (540, 310). In the fourth the anchors span the canvas, so -40 and
    /// -20 leave 1240x700. In the last the top edge is at 720 - 10 = 710, so the bottom is at 630.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchored position → bottom-left and size in canvas units (1280x720)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 540, 310, 200, 100)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200, 100, 10, 20, 10, 20, 200, 100)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200, 100, -10, -20, 1070, 600, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -20, 0, 0, 20, 10, 1240, 700)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 80, 0, -10, 0, 630, 1280, 80)]
    public void Anchors_pivot_and_size_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sdx, float sdy, float apx, float apy, float left, float bottom, float width, float height)
    {
        var r = new Node("r", Canvas.Node).Add<UiRect>();
        r.AnchorMin = new(aminX, aminY);
        r.AnchorMax = new(amaxX, amaxY);
        r.Pivot = new(px, py);
        r.SizeDelta = new(sdx, sdy);
        r.AnchoredPosition = new(apx, apy);
        var c = r.GetWorldCorners();
        Assert.Equal(new Vector2(left, bottom), c[0]);
        Assert.Equal(new Vector2(left, bottom + height), c[1]);   // top-left
        Assert.Equal(new Vector2(left + width, bottom + height), c[2]);
        Assert.Equal(new Vector2(left + width, bottom), c[3]);
        Assert.Equal(new Vector2(width, height), r.Size);
        // Reading the position back must return the value that was set, even with the anchors
        // apart.
        Assert.Equal(new Vector2(apx, apy), r.AnchoredPosition);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 1600x720 that is the smaller of 1.25 and 1, leaving 320 pixels or 160 a side;
    /// for 1280x1024 it leaves 304, or 152 above and below.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1600, 720, 1f, 160f, 0f)]   // wider: bars left and right
    [InlineData(1280, 1024, 1f, 0f, 152f)]  // taller: bars above and below
    public void Reference_resolution_scales_to_fit_and_centres(int w, int h, float scale, float offX, float offY)
    {
        Host.Backend.Window.Width = w;
        Host.Backend.Window.Height = h;
        var canvas = new Node("scaled").Add<UiCanvas>();
        // Fits the canvas to the new window size right away, without running a frame.
        canvas.Refit();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), canvas.CanvasSize);
        var corners = canvas.Rect.GetWorldCorners();
        Assert.Equal(offX, corners[0].X, 3);
        Assert.Equal(offY, corners[0].Y, 3);
        // Hung from the top right corner, so its place depends on both the scale and the offset.
        // At 1.5 it starts at (1770, 1005) and measures 150x75.
        var child = Rect(canvas.Node, "c", new(1, 1), new(100, 50), Vector2.Zero, new(1, 1));
        Assert.Equal(new RectF(offX + (1280 - 100) * scale, offY + (720 - 50) * scale, 100 * scale, 50 * scale), Round(child.ScreenRect));
    }

    /// <summary>
    /// RectF values are compared exactly, so tiny float errors from scaling and camera conversion
    /// are rounded off first.
    /// </summary>
    static RectF Round(RectF r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    [Fact]
    public void Screen_to_local_and_back_without_and_with_a_camera()
    {
        // The pivot lands at (640 + 100, 360), which is why the screen point (740, 360) maps to
        // local zero.
        var panel = Rect(Canvas.Node, "panel", new(0.5f, 0.5f), new(200, 100), new(100, 0));
        panel.Node.Placement.LocalScale = new Vector2(2, 2);
        Assert.True(panel.ScreenToLocal(new Vector2(740, 360), null, out var local));
        Assert.Equal(Vector2.Zero, local);
        // The point is 100 pixels from the pivot on each axis, and the panel's scale of 2 turns
        // that into 50 local units.
        Assert.True(panel.ScreenToLocal(new Vector2(840, 460), null, out local));
        Assert.Equal(new Vector2(50, 50), local);
        Assert.Equal(new Vector2(840, 460), panel.LocalToScreen(local, null));

        // A camera canvas: world corners are in the camera's world, conversions go through the camera.
        var camNode = new Node("cam");
        camNode.Placement.Position = new Vector2(3, 2);
        // The orthographic size is half the view's height: 7.2 world units over 720 pixels make
        // 100 pixels a unit. With the camera at (3, 2) the view's bottom left corner is at (-3.4,
        // -1.6).
        var cam = camNode.Add<ViewCamera>(c => c.OrthographicSize = 3.6f);
        var camCanvas = new Node("camCanvas").Add<UiCanvas>(c => { c.Mode = CanvasMode.Camera; c.Camera = cam; c.ReferenceResolution = null; });
        camCanvas.Refit();
        var box = Rect(camCanvas.Node, "box", Vector2.Zero, new(100, 100), Vector2.Zero, Vector2.Zero);
        var corners = box.GetWorldCorners();
        Assert.Equal(3 - 6.4f, corners[0].X, 3);   // half width 6.4 world units at 100 px per unit
        Assert.Equal(2 - 3.6f, corners[0].Y, 3);
        Assert.Equal(1f, corners[2].X - corners[0].X, 3);
        Assert.True(box.ScreenToLocal(new Vector2(50, 50), cam, out local));
        Assert.Equal(50f, local.X, 2);
        Assert.Equal(50f, local.Y, 2);
        Assert.Equal(new RectF(0, 0, 100, 100), Round(box.ScreenRect));
    }

    [Fact]
    public void List_layout_stacks_active_children_and_fits_its_height()
    {
        var list = Rect(Canvas.Node, "list", new(0, 1), new(300, 10), Vector2.Zero, new(0, 1));
        // The first two padding values apply across the list and the last two along it, as the
        // expected left edge of 10 and the 20 above and below show.
        var layout = list.Node.Add<ListLayout>(l => { l.Spacing = 5; l.Padding = new Padding(10, 10, 20, 20); l.FitsContent = true; });
        var a = Rect(list.Node, "a", Vector2.Zero, new(50, 40), Vector2.Zero);
        var hidden = Rect(list.Node, "hidden", Vector2.Zero, new(50, 1000), Vector2.Zero);
        // Its height of 1000 would be plain to see in the result. A hidden child must add neither
        // its height nor a second gap of 5, so the total stays 145.
        hidden.Node.SetActive(false);
        var b = Rect(list.Node, "b", Vector2.Zero, new(50, 60), Vector2.Zero);
        Layout.RebuildNow(list);
        Assert.Equal(new Vector2(300, 20 + 40 + 5 + 60 + 20), list.Size);
        Assert.Equal(new Vector2(10, 720 - 20 - 40), a.GetWorldCorners()[0]);
        Assert.Equal(new Vector2(280, 40), a.Size);                       // stretched across, inside the padding
        Assert.Equal(new Vector2(10, 720 - 20 - 40 - 5 - 60), b.GetWorldCorners()[0]);
    }

    [Fact]
    public void Grid_layout_fills_rows_left_to_right_with_flexible_columns()
    {
        var grid = Rect(Canvas.Node, "grid", new(0, 1), new(330, 400), Vector2.Zero, new(0, 1));
        grid.Node.Add<GridLayout>(g => { g.CellSize = new(100, 50); g.CellSpacing = new(10, 5); });
        var cells = Enumerable.Range(0, 5).Select(i => Rect(grid.Node, $"c{i}", Vector2.Zero, Vector2.One, Vector2.Zero)).ToArray();
        Host.Step(); // the frame's layout step arranges it
        // Three columns need 3 * 100 + 2 * 10 = 320 of the 330 available, while a fourth would
        // need 430.
        Assert.Equal(3, grid.Node.Get<GridLayout>()!.ColumnCount);
        Assert.Equal(new Vector2(220, 720 - 50), cells[2].GetWorldCorners()[0]);
        // The fourth cell wraps to the second row: its bottom is one row, one gap and another row
        // below the top, 50 + 5 + 50 = 105.
        Assert.Equal(new Vector2(0, 720 - 105), cells[3].GetWorldCorners()[0]);
    }

    [Fact]
    public void Layout_rebuild_flag_is_only_up_during_the_layout_step_and_resized_rects_hear_of_it()
    {
        Assert.False(Layout.IsRebuilding);
        var r = Rect(Canvas.Node, "r", Vector2.Zero, new(10, 10), Vector2.Zero);
        var probe = r.Node.Add<ResizeProbe>();
        Host.Step();
        r.SizeDelta = new Vector2(20, 10);
        Host.Step();
        // The single entry covers both frames, so setting SizeDelta does not call the hook on the
        // spot, when the flag would still be down.
        Assert.Equal([true], probe.SeenRebuilding);
    }

    sealed class ResizeProbe : NodeComponent
    {
        public readonly List<bool> SeenRebuilding = new();
        protected override void OnRectResized() => SeenRebuilding.Add(Layout.IsRebuilding);
    }

    [Fact]
    public void Drawing_follows_hierarchy_and_sibling_order_and_clips_children()
    {
        Host.Backend.Render.RecordDraws = true;
        var back = Rect(Canvas.Node, "back", Vector2.Zero, new(100, 100), Vector2.Zero, Vector2.Zero);
        back.Node.Add<UiImage>(i => i.Color = new Rgba(1, 0, 0));
        back.Node.Add<UiClip>();
        // Starts at x 80 and is 50 wide, so it sticks out past the right edge of "back" at 100 and
        // really needs the clip.
        var inner = Rect(back.Node, "inner", Vector2.Zero, new(50, 50), new(80, 0), Vector2.Zero);
        inner.Node.Add<UiImage>(i => i.Color = new Rgba(0, 1, 0));
        var front = Rect(Canvas.Node, "front", Vector2.Zero, new(10, 10), Vector2.Zero, Vector2.Zero);
        front.Node.Add<UiImage>(i => i.Color = new Rgba(0, 0, 1));
        front.Node.SiblingIndex = 0; // moved before "back": drawn first
        Host.Backend.Render.ClearLog();
        Host.Step();
        var log = Host.Backend.Render.DrawLog.Where(l => l.StartsWith("FillRect") || l.Contains("Scissor")).ToList();
        // The order is front, back, scissor on, inner, scissor off. The image of "back" comes
        // before the scissor, so a clip applies to the children and not to the image on its own
        // node.
        Assert.Equal(5, log.Count);
        Assert.Contains("B = 1", log[0]);
        Assert.Contains("R = 1", log[1]);
        Assert.StartsWith("PushScissor", log[2]);
        Assert.Contains("G = 1", log[3]);
        Assert.Equal("PopScissor", log[4]);
    }
}
