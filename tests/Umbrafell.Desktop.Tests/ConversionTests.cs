/*
 * Checks the conversions handed to the drawing library, with fixed inputs and hand-computed
 * results, so no window is opened. The geometry cases share one window height of 720 and follow a
 * single rule: a y-up value becomes 720 minus itself, and a rectangle also gives up its own height
 * because its corner moves from bottom to top. The remaining cases check the key table for gaps
 * and duplicates, and the display probe against a made-up set of environment variables instead of
 * the real ones.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>The arithmetic between the engine's y-up pixels and the library's y-down ones (no window).</summary>
public class ConversionTests
{
    const float H = 720;

    [Fact]
    public void Rectangles_flip_about_the_window_height()
    {
        // The y-down corner is the top edge, so y = 720 - (0 + 20) = 700. A strip from 700 to 720
        // lands on 0 by the same sum.
        var bottomStrip = RaylibConvert.Rect(new RectF(10, 0, 100, 20), H);
        Assert.Equal((10f, 700f, 100f, 20f), (bottomStrip.X, bottomStrip.Y, bottomStrip.Width, bottomStrip.Height));
        var topStrip = RaylibConvert.Rect(new RectF(0, 700, 50, 20), H);
        Assert.Equal(0f, topStrip.Y);
        Assert.Equal(new Vector2(5, 720), RaylibConvert.Point(new Vector2(5, 0), H));
    }

    [Theory]
    [InlineData(0, 0, 100, 0, 0, 100)]   // counter-clockwise in y-up
    [InlineData(0, 0, 0, 100, 100, 0)]   // clockwise in y-up
    public void Triangles_come_out_in_the_order_the_library_fills_whatever_the_winding(float ax, float ay, float bx, float by, float cx, float cy)
    {
        // Flipping y reverses the winding, so one of the two rows needs two corners swapped. Row
        // one flips to (0,720), (100,720), (0,620) with cross -10000 and can stay; row two in its
        // given order would give +10000.
        var (p, q, r) = RaylibConvert.TriangleForFill(new(ax, ay), new(bx, by), new(cx, cy), H);
        float cross = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        Assert.True(cross < 0, $"cross {cross}: the library culls this order");
        // Both sides are sorted because the order may change, but the three flipped corners must
        // be the same points.
        Assert.Equal(
            new[] { new Vector2(ax, H - ay), new Vector2(bx, H - by), new Vector2(cx, H - cy) }.OrderBy(v => (v.X, v.Y)),
            new[] { p, q, r }.OrderBy(v => (v.X, v.Y)));
    }

    /// <summary>
    /// Roundness is radius over half the short side: 10 / (40 / 2) = 0.5 whichever side is short,
    /// and 50 / 20 = 2.5 is capped at 1. A zero side must give 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 10, 0.5f)]
    [InlineData(40, 100, 10, 0.5f)]
    [InlineData(100, 40, 50, 1f)]    // a radius past half the short side is a pill, not more
    [InlineData(100, 40, 0, 0f)]
    [InlineData(0, 40, 10, 0f)]      // degenerate rectangle
    public void Corner_radius_becomes_roundness_of_the_short_side(float w, float h, float radius, float expected) =>
        Assert.Equal(expected, RaylibConvert.Roundness(new RectF(0, 0, w, h), radius), 3);

    [Fact]
    public void Scissors_cover_every_partly_touched_pixel_and_empty_clips_stay_empty()
    {
        // Edges round outwards: x runs from 10.2 to 30.7, so 10 to 31, width 21. Flipped y runs
        // from 690.5 to 710.5, so 690 to 711, height 21.
        Assert.Equal((10, 690, 21, 21), RaylibConvert.Scissor(new RectF(10.2f, 9.5f, 20.5f, 20f), H));
        var empty = RaylibConvert.Scissor(RectF.Intersect(new RectF(0, 0, 10, 10), new RectF(50, 50, 10, 10)), H);
        // The product is zero as soon as one side is, so either side may be the one that
        // collapses.
        Assert.Equal(0, empty.Width * empty.Height);
    }

    [Fact]
    public void Rotated_draws_turn_about_the_destination_centre_and_flips_negate_the_source()
    {
        var (dest, origin, rotation) = RaylibConvert.Dest(new RectF(100, 100, 40, 20), 90, H);
        Assert.Equal((120f, 610f), (dest.X, dest.Y));      // centre (120, 110) flipped
        Assert.Equal(new Vector2(20, 10), origin);
        Assert.Equal(-90f, rotation);                      // counter-clockwise on screen either way
        var source = RaylibConvert.Source(new RectF(0, 0, 8, 4), flipX: true, flipY: false);
        Assert.Equal((-8f, 4f), (source.Width, source.Height));
    }

    [Fact]
    public void Every_engine_key_has_its_own_library_key()
    {
        var natives = KeyMap.All.Select(k => k.Native).ToList();
        // The table must cover the enum except for one member; a key added to the enum without a
        // table entry fails here.
        Assert.Equal(Enum.GetValues<Key>().Length - 1, natives.Count);
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, natives);
        Assert.Equal(natives.Count, natives.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, KeyMap.ToNative(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, KeyMap.ToNative(Key.Z));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, KeyMap.ToNative(Key.D9));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, KeyMap.ToNative(Key.F12));
    }

    public static TheoryData<string?, string?, bool> Displays => new()
    {
        { null, null, false },
        { "", "  ", false },
        { ":0", null, true },
        { null, "wayland-0", false },   // the window is drawn through X11: Wayland alone is not enough
        { ":1", "wayland-0", true },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Display_check_needs_an_X_display(string? display, string? wayland, bool usable)
    {
        // A null row leaves the variable out altogether, which is a different case from one that
        // is set but blank.
        var environment = new Hashtable();
        if (display is not null) environment["DISPLAY"] = display;
        if (wayland is not null) environment["WAYLAND_DISPLAY"] = wayland;
        var problem = DisplayProbe.FindEnvironmentProblem(environment);
        Assert.Equal(usable, problem is null);
        if (display is null && wayland is null) Assert.Equal(DisplayProbe.NoDisplayMessage, problem);
        if (!usable) Assert.Contains("--headless", problem);
    }
}
