/*
 * Drives a headless host with scripted pointer input and checks how hit testing, clicks, pointer
 * blocking, scrolling and camera-bound canvases respond. The tests build rects on a canvas, queue
 * input on Host.Backend.Input, step the host so that the input is processed, then read the
 * recorded clicks, the scroll position or the hit node. Queued input does nothing until a step, so
 * a check made too early would see the old state. Screen coordinates start at the bottom left with
 * y pointing up, which the numbers in the scrolling and camera tests depend on.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

public class PointerTests : UiTest
{
    /// <summary>
    /// Names of the clicked buttons in click order. xUnit creates a new instance of the class for
    /// each test case, so it starts empty.
    /// </summary>
    readonly List<string> _clicks = new();

    [Fact]
    public void Click_needs_press_and_release_on_the_same_button()
    {
        Button(Canvas.Node, "a", new RectF(0, 0, 100, 100), _clicks);
        Button(Canvas.Node, "b", new RectF(200, 0, 100, 100), _clicks);
        Tap(new Vector2(50, 50));
        Assert.Equal(["a"], _clicks);

        // Press on a, release on b: no click on either.
        Host.Backend.Input.Drag(new Vector2(50, 50), new Vector2(250, 50), moveFrames: 1);
        // Four steps let the scripted press, move and release run through; the list must still
        // hold only the click from the earlier tap.
        Host.Step(4);
        Assert.Equal(["a"], _clicks);
    }

    [Fact]
    public void Quick_clicks_between_two_frames_are_each_a_click_one_a_frame()
    {
        Button(Canvas.Node, "a", new RectF(0, 0, 100, 100), _clicks);
        Host.Backend.Input.QuickClicks(new Vector2(50, 50));
        Host.Step(1);
        Assert.Equal(["a"], _clicks);

        Host.Backend.Input.QuickClicks(new Vector2(50, 50), count: 5);
        Host.Step(1);
        // Five more clicks were queued before a single step, which delivers only one of them: 1 +
        // 1 = 2. The next four steps deliver the rest, 2 + 4 = 6.
        Assert.Equal(2, _clicks.Count);
        Host.Step(4);
        Assert.Equal(6, _clicks.Count);
        // The last queued release must be processed too, or the button would stay held for later
        // frames.
        Assert.False(Host.Input.PrimaryDown);
    }

    [Fact]
    public void Top_element_takes_the_hit_and_events_bubble_to_the_first_handler()
    {
        var button = Button(Canvas.Node, "parent", new RectF(0, 0, 200, 200), _clicks);
        // The icon covers the tapped point and has no click handler of its own, so the click has
        // to travel up to the parent button.
        var icon = Rect(button.Node, "icon", Vector2.Zero, new(50, 50), Vector2.Zero, Vector2.Zero);
        icon.Node.Add<UiImage>();
        Tap(new Vector2(10, 10));
        Assert.Equal(["parent"], _clicks);
        // The hit test reports the topmost element itself, the icon, and not the ancestor that
        // handles the click.
        Assert.Equal(icon.Node, UiSystem.Of(Host).Pointer.HitTest(new Vector2(10, 10)));
    }

    [Theory]
    [InlineData(0f, true, false)]    // an invisible overlay still blocks
    [InlineData(1f, true, false)]
    [InlineData(1f, false, true)]    // not blocking: the pointer passes through
    public void Fade_group_blocking_decides_what_is_under_the_pointer(float alpha, bool blocks, bool underneathClicked)
    {
        Button(Canvas.Node, "under", new RectF(0, 0, 300, 300), _clicks);
        // Created after the button and as large as the 1280×720 screen, so it lies on top of the
        // button at the tapped point.
        var overlay = Rect(Canvas.Node, "overlay", Vector2.Zero, new(1280, 720), Vector2.Zero, Vector2.Zero);
        overlay.Node.Add<UiImage>(i => i.Color = Rgba.Black.WithAlpha(0.5f));
        overlay.Node.Add<FadeGroup>(g => { g.Alpha = alpha; g.BlocksPointer = blocks; });
        Tap(new Vector2(100, 100));
        Assert.Equal(underneathClicked, _clicks.Contains("under"));
        Assert.Equal(blocks, UiSystem.Of(Host).Pointer.HitTest(new Vector2(100, 100)) == overlay.Node);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Interactable_chain_gates_clicks(bool groupInteractable, bool buttonInteractable, bool clicked)
    {
        var panel = Rect(Canvas.Node, "panel", Vector2.Zero, new(500, 500), Vector2.Zero, Vector2.Zero);
        panel.Node.Add<FadeGroup>(g => g.Interactable = groupInteractable);
        var b = Button(panel.Node, "b", new RectF(0, 0, 100, 100), _clicks);
        // One flag set to false, on the group or on the button, is enough to stop the click.
        b.Interactable = buttonInteractable;
        Tap(new Vector2(50, 50));
        Assert.Equal(clicked, _clicks.Count == 1);
        Host.Step();
        // The tint follows the whole chain: with the group off, the button shows DisabledTint
        // although its own Interactable is true.
        Assert.Equal(clicked ? b.NormalTint : b.DisabledTint, b.Node.Get<UiImage>()!.Tint);
    }

    [Fact]
    public void Template_listeners_survive_removing_runtime_ones_and_invoke_runs_both()
    {
        var b = Button(Canvas.Node, "b", new RectF(0, 0, 100, 100), _clicks);
        b.OnClick.AddTemplate(() => _clicks.Add("template"));
        // Kept in a variable because Remove has to be given an equal delegate; a second lambda
        // with the same body would not be equal to it.
        Action extra = () => _clicks.Add("extra");
        b.OnClick.Add(extra);
        b.OnClick.Remove(extra);
        b.Invoke();
        // The template listener runs first, although the helper had already added the listener for
        // "b" before it.
        Assert.Equal(["template", "b"], _clicks);
        b.OnClick.RemoveAllRuntime();
        _clicks.Clear();
        Tap(new Vector2(10, 10));
        Assert.Equal(["template"], _clicks);
    }

    [Fact]
    public void Pointer_over_ui_ignores_non_targets()
    {
        var hud = Rect(Canvas.Node, "hud", Vector2.Zero, new(1280, 720), Vector2.Zero, Vector2.Zero);
        // This image fills the screen but is no pointer target, so (500, 500) counts as empty
        // while the button beneath it in the tree can still be hit.
        hud.Node.Add<UiImage>(i => i.PointerTarget = false);
        Button(hud.Node, "b", new RectF(0, 0, 100, 100), _clicks);
        Host.Backend.Input.MovePointer(new Vector2(500, 500));
        Host.Step();
        Assert.False(UiSystem.Of(Host).Pointer.IsPointerOverUi());
        Host.Backend.Input.MovePointer(new Vector2(50, 50));
        Host.Step();
        Assert.True(UiSystem.Of(Host).Pointer.IsPointerOverUi());
    }

    /// <summary>
    /// Builds a 300×400 view in the bottom-left corner with 100 px rows stacked from its top, so
    /// row0 spans y 300 to 400. Ten rows make 1000 px of content and a scroll range of 1000 - 400 =
    /// 600.
    /// </summary>
    UiScrollView ScrollList(int rows, out List<UiButton> buttons)
    {
        var view = Rect(Canvas.Node, "scroll", Vector2.Zero, new(300, 400), Vector2.Zero, Vector2.Zero);
        view.Node.Add<UiImage>();
        view.Node.Add<UiClip>();
        var scroll = view.Node.Add<UiScrollView>();
        // Anchored and pivoted at the top left with height 0; the list layout sets the real height
        // from the rows, and the content grows downwards.
        var content = Rect(view.Node, "content", new(0, 1), new(300, 0), Vector2.Zero, new(0, 1));
        content.Node.Add<ListLayout>(l => l.FitsContent = true);
        scroll.Content = content;
        buttons = new List<UiButton>();
        for (int i = 0; i < rows; i++)
        {
            var row = Rect(content.Node, $"row{i}", Vector2.Zero, new(300, 100), Vector2.Zero);
            row.Node.Add<UiImage>();
            var b = row.Node.Add<UiButton>();
            // Declared inside the loop so that each handler captures its own name. Capturing i
            // would share one variable, and a later click would read its final value.
            string name = $"row{i}";
            b.OnClick.Add(() => _clicks.Add(name));
            buttons.Add(b);
        }
        // Runs the layout, so that the content has its height before a caller reads or sets a
        // scroll position.
        Host.Step();
        return scroll;
    }

    [Fact]
    public void Drag_starting_on_a_button_scrolls_and_cancels_its_click()
    {
        var scroll = ScrollList(10, out _);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
        // The press lands on row0 and the pointer moves up 300 px, ending above the view's top
        // edge at 400; the drag must keep scrolling out there.
        Host.Backend.Input.Drag(new Vector2(150, 350), new Vector2(150, 650), moveFrames: 3);
        Host.Step(6);
        Assert.Empty(_clicks);
        Assert.Equal(300f / 600f, 1 - scroll.NormalizedPosition.Y, 3); // 300 px of 600 px range
        Tap(new Vector2(150, 350));
        Assert.Equal(["row3"], _clicks);  // rows 0..2 scrolled out above; the top one now is row 3
    }

    [Fact]
    public void Wheel_and_normalised_position_are_clamped_to_the_content()
    {
        var scroll = ScrollList(10, out _);
        // The pointer is placed inside the view first, since the wheel is meant to act on what
        // lies under it.
        Host.Backend.Input.MovePointer(new Vector2(150, 200));
        Host.Backend.Input.Scroll(5f); // up at the top: stays
        Host.Step();
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
        Host.Backend.Input.Scroll(-100f);
        Host.Step();
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 4);
        // The setter takes effect at once: the position is read back without a step, and the
        // out-of-range 7 below is clamped to 1.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 4);
        scroll.VerticalNormalizedPosition = 7f;
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
        // The view is at the top here, so a downward wheel step would have room to move it; only
        // the disabled flag holds it still.
        scroll.ScrollingEnabled = false;
        Host.Backend.Input.Scroll(-1f);
        Host.Step();
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void Content_shrinking_below_the_view_snaps_back_to_the_top()
    {
        var scroll = ScrollList(10, out var buttons);
        scroll.VerticalNormalizedPosition = 0f;
        // Leaves two active rows, 200 px of content in a 400 px view, so nothing is left to
        // scroll.
        foreach (var b in buttons.Skip(2)) b.Node.SetActive(false);
        Host.Step();
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 4);
        // The content's corner with index 1 must lie at y 400, the view's top edge, rather than at
        // the bottom where the scroll had been.
        Assert.Equal(400f, scroll.Content!.GetWorldCorners()[1].Y, 3);
    }
}

public class CameraCanvasTests : UiTest
{
    [Fact]
    public void Camera_and_world_canvases_hit_and_draw_through_their_camera()
    {
        var camNode = new Node("cam");
        // Moved off the origin so that a conversion that forgets the camera's position gives wrong
        // numbers.
        camNode.Placement.Position = new Vector2(10, 0);
        var cam = camNode.Add<ViewCamera>(c => c.OrthographicSize = 3.6f); // 100 px per unit
        var screenCanvas = new Node("ui").Add<UiCanvas>(c => { c.Mode = CanvasMode.Camera; c.Camera = cam; });
        var clicks = new List<string>();
        Button(screenCanvas.Node, "camButton", new RectF(100, 100, 100, 50), clicks);

        // A world canvas of 2×1 world units at (11, 1): a floating label over a unit.
        var worldCanvas = new Node("floating").Add<UiCanvas>(c => { c.Mode = CanvasMode.World; c.Camera = cam; c.ReferenceResolution = new Vector2(200, 100); c.WorldSize = new Vector2(2, 1); });
        // One unit right of and one above the camera, whose centre shows at (640, 360). At 100 px
        // per unit the canvas's lower-left corner lands at (740, 460).
        worldCanvas.Node.Placement.Position = new Vector2(11, 1);
        var label = Rect(worldCanvas.Node, "label", Vector2.Zero, new(200, 100), Vector2.Zero, Vector2.Zero);
        Host.Step();

        Assert.Equal(new RectF(100, 100, 100, 50), Round(screenCanvas.Node.GetChild(0).Get<UiRect>()!.ScreenRect));
        // 200×100 canvas units map to 2×1 world units and so to 200×100 px, which gives the label
        // a scale of 1 on screen.
        Assert.Equal(new RectF(740, 460, 200, 100), Round(label.ScreenRect));
        Tap(new Vector2(150, 120));
        Assert.Equal(["camButton"], clicks);
        // The label's centre on screen: (840 - 740, 510 - 460) = (100, 50) in its own coordinates.
        Assert.True(label.ScreenToLocal(new Vector2(840, 510), cam, out var local));
        Assert.Equal(new Vector2(100, 50), Round(local));
    }

    /// <summary>
    /// The assertions compare exactly, so the small float errors left by the camera conversion are
    /// rounded off first.
    /// </summary>
    static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
