/*
 * Checks the arithmetic behind rendering against values worked out by hand: camera projection,
 * tile grids, particles and sprite drawing. The camera and grid tests convert a point and then
 * convert it back, so both directions have to agree. The particle tests drive a seeded simulation
 * in fixed steps, and the sprite tests draw into a RecordingRender and inspect the texture pieces
 * it received.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The scale is 720 / (2 * 5) = 72 pixels per unit, so an offset of 1 across and 0.5 up adds 72
    /// and 36 to the centre at 640, 360. Screen y therefore grows upwards. Depth is measured from
    /// the camera at z -10, so z -12 gives -2, and even this point behind the camera must convert
    /// back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 640f, 360f, 10f)]
    [InlineData(1f, 0.5f, 0f, 640f + 72f, 360f + 36f, 10f)]
    [InlineData(-5f, 5f, -12f, 280f, 720f, -2f)]
    public void World_to_screen_and_back(float wx, float wy, float wz, float sx, float sy, float depth)
    {
        // Camera at (2, 1, -10), half height 5 on a 1280x720 screen: 72 pixels per unit.
        var cam = new CameraProjection(new Vector3(2, 1, -10), 5, new RectF(0, 0, 1, 1), 1280, 720);
        // The x and y of each case are offsets from the camera, while z is a world coordinate.
        var world = new Vector3(wx + 2, wy + 1, wz);
        var s = cam.WorldToScreen(world);
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(depth, s.Z, 3);
        var back = cam.ScreenToWorld(new Vector2(s.X, s.Y), s.Z);
        Assert.Equal(world, back);
    }

    /// <summary>
    /// A 1600x720 window is wider than 16:9, so the picture takes 1280 / 1600 = 0.8 of the width
    /// and the remaining 0.2 is split into 0.1 on each side. At 1280x1024 it takes 720 / 1024 =
    /// 0.703125 of the height.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0f, 0f, 1f, 1f)]
    [InlineData(1600f, 720f, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(1280f, 1024f, 0f, 0.1484375f, 1f, 0.703125f)]
    public void Letterbox_keeps_the_aspect_centred(float w, float h, float x, float y, float vw, float vh)
    {
        var v = CameraProjection.LetterboxViewport(w, h, 16f / 9f);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(vw, v.Width, 4);
        Assert.Equal(vh, v.Height, 4);
    }

    [Fact]
    public void Viewport_maps_into_its_pixel_rect()
    {
        // The viewport is the right half of a 200x100 screen, so the camera's own position lands
        // at the middle of that half, 150, 50, and not at the screen's centre.
        var cam = new CameraProjection(Vector3.Zero, 1, new RectF(0.5f, 0, 0.5f, 1), 200, 100);
        Assert.Equal(new RectF(100, 0, 100, 100), cam.PixelRect);
        Assert.Equal(new Vector3(150, 50, 0), cam.WorldToScreen(Vector3.Zero));
    }
}

public class TileGridTests
{
    /// <summary>
    /// Rectangular centres lie half a unit past the cell's corner. The diamond values fit x = (cx -
    /// cy) / 2 and y = (cx + cy + 1) / 2, so cell 2, 1 gives 0.5, 2.
    /// </summary>
    [Theory]
    [InlineData(GridProjection.Rectangular, 0, 0, 0.5f, 0.5f)]
    [InlineData(GridProjection.Rectangular, 3, -2, 3.5f, -1.5f)]
    [InlineData(GridProjection.Diamond, 0, 0, 0f, 0.5f)]
    [InlineData(GridProjection.Diamond, 2, 1, 0.5f, 2f)]
    public void Cell_centres_and_back(GridProjection projection, int x, int y, float wx, float wy)
    {
        var grid = new TileGrid { Projection = projection };
        var c = grid.CellToWorld(new Cell(x, y));
        Assert.Equal(new Vector3(wx, wy, 0), c);
        Assert.Equal(new Cell(x, y), grid.WorldToCell(c));
        // A point away from the centre but inside the cell must give the same cell, which the
        // exact centre alone would not prove.
        Assert.Equal(new Cell(x, y), grid.WorldToCell(c + new Vector3(0.2f, 0.1f, 0)));
    }
}

public class ParticleSimulationTests
{
    [Fact]
    public void A_burst_lives_its_lifetime_and_then_the_emitter_is_dead()
    {
        var settings = new ParticleSettings { Duration = 0.5f, StartLifetime = new FloatRange(0.4f, 0.8f) };
        settings.Bursts.Add(new ParticleBurst(0f, 12));
        var sim = new ParticleSimulation(settings, seed: 7);
        sim.Play();
        sim.Step(0.1f, new Vector2(3, 4));
        Assert.Equal(12, sim.AliveCount);
        Assert.All(sim.Particles, p => Assert.InRange(p.Lifetime, 0.4f, 0.8f));
        // Six steps make 0.6 s, past the duration of 0.5, so emission has ended while particles
        // with a longer lifetime remain.
        for (int i = 0; i < 5; i++) sim.Step(0.1f, Vector2.Zero);
        Assert.False(sim.IsEmitting);
        Assert.True(sim.IsAlive);
        // Now 1.0 s has passed, more than the longest lifetime of 0.8 for a burst at time 0, so no
        // particle can be left.
        for (int i = 0; i < 4; i++) sim.Step(0.1f, Vector2.Zero);
        Assert.False(sim.IsAlive);
    }

    [Fact]
    public void Rate_emission_keeps_the_fraction_and_loops_until_stopped()
    {
        var settings = new ParticleSettings { Duration = 1f, Looping = true, RatePerSecond = 10, StartLifetime = 10f };
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        // Three seconds at 10 per second should give 30 particles, and one fewer is allowed for
        // rounding. A lifetime of 10 s means none has died yet, and the run passes the 1 s
        // duration, so only looping keeps it emitting.
        for (int i = 0; i < 30; i++) sim.Step(0.1f, Vector2.Zero);
        Assert.InRange(sim.AliveCount, 29, 30);
        Assert.True(sim.IsEmitting);
        // Clearing matters here, as the particles would otherwise live on for seconds after the
        // stop.
        sim.Stop(clear: true);
        Assert.False(sim.IsAlive);
    }

    [Fact]
    public void Colour_and_size_follow_life()
    {
        var settings = new ParticleSettings { StartLifetime = 1f, StartSize = 2f, SizeAtDeath = 0f, ColorAtBirth = Rgba.White, ColorAtDeath = Rgba.White.WithAlpha(0) };
        var sim = new ParticleSimulation(settings, 3);
        // A particle made by hand at half its life needs no simulation run: alpha from 1 to 0
        // gives 0.5, and size from 2 to 0 gives 1.
        var p = new Particle { Age = 0.5f, Lifetime = 1f, Size = 2f, Color = Rgba.White };
        var (color, size) = sim.Appearance(p);
        Assert.Equal(0.5f, color.A, 4);
        Assert.Equal(1f, size, 4);
    }
}

[Collection(HostCollection.Name)] // it adds a log sink; host tests replace the sinks
public class SpriteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_triangle_is_negative_inside_and_positive_outside_whichever_way_it_winds(bool reversed)
    {
        Vector2 a = new(10, 10), b = new(90, 10), c = new(50, 80);
        // Swapping two corners reverses the winding, and the signs below must not change with it.
        var triangle = reversed ? SpriteKit.Triangle(a, c, b) : SpriteKit.Triangle(a, b, c);
        Assert.True(triangle(50, 33) < 0, "the centroid is inside");
        Assert.True(triangle(50, 95) > 0, "a point below the apex is outside");
        Assert.True(triangle(5, 5) > 0, "a point past a corner is outside");
        // This point lies on the edge from a to b, where the distance is 0.
        Assert.Equal(0f, triangle(50, 10), 3);
    }

    [Fact]
    public void Unknown_sprite_gives_a_placeholder_and_logs_once()
    {
        var sink = new ListLogSink();
        // The sink must be in place before the first Get, since the missing sprite is logged
        // during that call.
        Log.AddSink(sink);
        var registry = new SpriteRegistry();
        var a = registry.Get("no_such_sprite");
        var b = registry.Get("no_such_sprite");
        Assert.True(a.IsPlaceholder);
        Assert.Same(a, b);
        Log.RemoveSink(sink);
        // Only lines naming the sprite are counted, so unrelated log output does not disturb the
        // result.
        Assert.Single(sink.Lines, l => l.Contains("no_such_sprite"));
    }

    [Fact]
    public void Registered_factory_runs_once()
    {
        int made = 0;
        var registry = new SpriteRegistry();
        // The counter shows whether the factory ran again for the second Get; equal references
        // alone would not.
        registry.Register("dot", () => { made++; return new Sprite("dot", SpriteKit.Disc(8, Rgba.White)); });
        Assert.Same(registry.Get("dot"), registry.Get("dot"));
        Assert.Equal(1, made);
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_stretches_the_middle()
    {
        var render = new RecordingRender();
        var panel = SpriteKit.Panel("panel", Rgba.White, Rgba.Black, radius: 10); // 24 px, border 11
        SpriteDraw.DrawSliced(render, null, panel, new RectF(0, 0, 200, 100), TextureDrawOptions.Plain);
        Assert.Equal(9, render.Textures.Count);
        // Pieces arrive row by row from the top left, so index 0 is that corner and index 4 the
        // middle.
        var topLeft = render.Textures[0];
        Assert.Equal(new RectF(0, 0, 11, 11), topLeft.Source);
        // Image rows count down from the top but the target's y grows upwards, so the top corner
        // lands at 100 - 11 = 89.
        Assert.Equal(new RectF(0, 89, 11, 11), topLeft.Dest);
        var middle = render.Textures[4];
        // Taking 11 from each side leaves 200 - 22 = 178 by 100 - 22 = 78.
        Assert.Equal(new RectF(11, 11, 178, 78), middle.Dest);
    }

    // A 24-texel frame with a border of 10: its middle is texels 10..13, filtering there reads 9..14.
    [Theory]
    [InlineData(-1, -1, 8)]
    [InlineData(12, 12, 9)]
    [InlineData(9, 12, 9)]
    [InlineData(12, 14, 9)]
    [InlineData(8, 12, 8)]
    [InlineData(12, 15, 8)]
    public void Nine_slice_leaves_out_a_middle_that_would_blend_to_nothing(int paintedX, int paintedY, int pieces)
    {
        // White remains only in the outer four texels on each side, so the middle and the texels
        // that filtering reads around it start out clear.
        var image = SpriteKit.Solid(24, 24, Rgba.White);
        for (int y = 4; y < 20; y++)
            for (int x = 4; x < 20; x++)
                image.SetPixel(x, y, Rgba.Clear);
        // A negative coordinate paints nothing. The alpha of 0.01 shows that even a faint texel
        // brings the middle back, if it lies within 9..14 on both axes: 9, 12 does and 8, 12 does
        // not.
        if (paintedX >= 0) image.SetPixel(paintedX, paintedY, new Rgba(1, 1, 1, 0.01f));
        var frame = new Sprite("frame", image) { Border = SliceBorder.All(10) };
        var render = new RecordingRender();
        SpriteDraw.DrawSliced(render, null, frame, new RectF(0, 0, 200, 100), TextureDrawOptions.Plain);
        Assert.Equal(pieces, render.Textures.Count);
    }

    [Fact]
    public void Nine_slice_draws_the_middle_again_once_it_is_painted_in()
    {
        var image = SpriteKit.Solid(24, 24, Rgba.Clear);
        var frame = new Sprite("frame", image) { Border = SliceBorder.All(10) };
        var render = new RecordingRender();
        SpriteDraw.DrawSliced(render, null, frame, new RectF(0, 0, 200, 100), TextureDrawOptions.Plain);
        image.Fill(Rgba.White);
        // The pixels were changed behind the sprite's back, so it has to be told before the next
        // draw judges the middle anew.
        frame.MarkChanged();
        SpriteDraw.DrawSliced(render, null, frame, new RectF(0, 0, 200, 100), TextureDrawOptions.Plain);
        // The recorder keeps both draws: eight pieces without the middle, then all nine.
        Assert.Equal(8 + 9, render.Textures.Count);
    }

    [Fact]
    public void Horizontal_fill_crops_from_the_left()
    {
        var render = new RecordingRender();
        var bar = new Sprite("bar", SpriteKit.Solid(40, 8, Rgba.White));
        // A quarter of the 40 texels is 10 and a quarter of the 100 wide target is 25, so the bar
        // is cut off and its picture keeps its scale.
        SpriteDraw.DrawFilled(render, null, bar, new RectF(10, 10, 100, 20), 0.25f, TextureDrawOptions.Plain);
        Assert.Equal((new RectF(0, 0, 10, 8), new RectF(10, 10, 25, 20)), (render.Textures[0].Source, render.Textures[0].Dest));
    }

    [Fact]
    public void Portrait_paints_an_opaque_framed_picture()
    {
        var s = SpriteKit.Portrait("hero", new PortraitLook(new Rgba(0.2f, 0.3f, 0.6f), new Rgba(0.1f, 0.1f, 0.2f),
            new Rgba(0.8f, 0.7f, 0.5f), Rgba.White, Silhouette.Knight, "K"), 64);
        // The centre must be fully opaque, so nothing behind the portrait shows through there.
        Assert.Equal(1f, s.Image.GetPixel(32, 32).A, 2);
        Assert.NotEqual(s.Image.GetPixel(32, 20), s.Image.GetPixel(4, 20)); // the head differs from the background
    }
}
