/*
 * Exercises the world side of the engine through a headless host: sprites, particles, tiles, hit
 * boxes, clips, light flash and camera. A test builds nodes with components, advances the host by
 * a number of frames, then reads component state or the text lines that the render backend records
 * while RecordDraws is on. Frames last 1/64 s in the timings used here, so expected values follow
 * from step counts. Drawing and screen queries need a ViewCamera node, while point queries in
 * world units work without one.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; the tests here touch
/// static state such as SpriteRegistry.Shared and ViewCamera.Main.
/// </summary>
[Collection(HostCollection.Name)]
public class WorldTests : HostTest
{
    ViewCamera Camera()
    {
        // The scale follows from the half height: 720 / (2 * 3.6) = 100 pixels per unit.
        var cam = new Node("cam").Add<ViewCamera>(c => c.OrthographicSize = 3.6f); // 100 px per unit on 1280x720
        return cam;
    }

    [Fact]
    public void Unknown_sprite_draws_a_visible_placeholder_and_logs_once()
    {
        Camera();
        Host.Backend.Render.RecordDraws = true;
        var a = new Node("a").Add<SpriteView>(s => s.SpriteName = "missing_weapon");
        new Node("b").Add<SpriteView>(s => s.SpriteName = "missing_weapon");
        Host.Step(2);
        Assert.True(a.Sprite!.IsPlaceholder);
        // Two views miss the same name over two frames, yet one line is logged for it.
        Assert.Single(LogLines.Lines, l => l.Text.Contains("missing_weapon"));
        // Two views drawn in two frames make four draws, so a missing sprite is still drawn.
        Assert.Equal(4, Host.Backend.Render.DrawLog.Count(l => l.StartsWith("DrawTexture")));
    }

    [Fact]
    public void World_sprites_sort_by_layer_then_order_then_creation()
    {
        Camera();
        Host.Backend.Render.RecordDraws = true;
        SpriteRegistry.Shared.Register(new Sprite("dot", SpriteKit.Disc(8, Rgba.White)));
        var drawn = new List<string>();
        SpriteView Make(string name, string layer, int order)
        {
            var n = new Node(name);
            n.Placement.Position = new Vector2(drawn.Count, 0);
            return n.Add<SpriteView>(s => { s.SpriteName = "dot"; s.SortingLayer = layer; s.SortOrder = order; });
        }
        // Creation order differs from the expected drawing order on purpose: a unit comes first
        // although its layer is drawn last, and tileHigh precedes tileLow although its order is
        // higher. The two units tie on layer and order, so creation decides between them.
        var units = Make("unit", "Units", 0);
        var tileHigh = Make("tileHigh", "Tiles", 5);
        var tileLow = Make("tileLow", "Tiles", -1);
        var unit2 = Make("unit2", "Units", 0);
        Host.Backend.Render.ClearLog();
        Host.Step();
        var xs = Host.Backend.Render.DrawLog.Where(l => l.StartsWith("DrawTexture")).ToList();
        // Converts a view's bounds with the same camera mapping, so the text can be compared with
        // the logged rectangle.
        string Dest(SpriteView v) => new WorldDrawContext(Host.Backend.Render, Host.Backend.Fonts, ViewCamera.Main!).ToScreen(v.WorldBounds).ToString();
        // Cuts the second RectF out of the logged line, up to the draw options, and compares it
        // with the expected destination.
        Assert.Equal(new[] { tileLow, tileHigh, units, unit2 }.Select(Dest), xs.Select(l => l[(l.IndexOf("RectF", l.IndexOf("RectF") + 1))..l.IndexOf(" TextureDrawOptions")]));
    }

    [Fact]
    public void Mirroring_by_a_half_turn_about_y_flips_the_picture()
    {
        var v = new Node("v").Add<SpriteView>(s => s.RotationY = -180);
        Camera();
        Host.Backend.Render.RecordDraws = true;
        SpriteRegistry.Shared.Register(new Sprite("dot", SpriteKit.Disc(8, Rgba.White)));
        // The name is set after the sprite is registered, so the view finds the real disc.
        v.SpriteName = "dot";
        v.GreyAmount = 0; v.ColorWeight = 0.15f;
        Host.Step();
        var line = Host.Backend.Render.DrawLog.Single(l => l.StartsWith("DrawTexture"));
        Assert.Contains("FlipX = True", line);
        // With GreyAmount at 0, the grey comes from the colour weight: 1 - 0.15 = 0.85.
        Assert.Contains("Grey = 0.85", line);
    }

    [Fact]
    public void Emitter_is_alive_while_it_or_a_child_has_particles()
    {
        var root = new Node("fx");
        // A burst of five at time 0 with a lifetime of 0.1 s; the child's burst lives ten times as
        // long, which opens a window where it alone has particles.
        var parent = root.Add<ParticleEmitter>(e => { e.Settings = new ParticleSettings { Duration = 0.1f, StartLifetime = 0.1f }; e.Settings.Bursts.Add(new ParticleBurst(0, 5)); });
        var childNode = new Node("child", root);
        var child = childNode.Add<ParticleEmitter>(e => { e.Settings = new ParticleSettings { Duration = 0.1f, StartLifetime = 1f }; e.Settings.Bursts.Add(new ParticleBurst(0, 5)); });
        Host.Step(2);
        Assert.True(parent.IsAlive());
        Host.Step(20); // 0.3 s: the parent's particles are gone, the child's live on
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        // Stopping with clear removes the particles at once, without another frame, and reaches
        // the child too.
        parent.Stop(withChildren: true, clear: true);
        Assert.False(parent.IsAlive());
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void Tiles_enumerate_x_fastest_then_y_then_z()
    {
        var layer = new Node("ground").Add<TileLayer>();
        // Cells are set out of order so that the enumeration order cannot come from insertion. A
        // Cell given two numbers has z 0.
        foreach (var c in new[] { new Cell(1, 1, 1), new Cell(0, 1), new Cell(1, 0), new Cell(0, 0), new Cell(0, 0, 1) })
            layer.SetTile(c, new TilePaint("grass"));
        // Painting null removes the tile, so (1, 0) is absent from the list below.
        layer.SetTile(new Cell(1, 0), null);
        Assert.Equal([new Cell(0, 0), new Cell(0, 1), new Cell(0, 0, 1), new Cell(1, 1, 1)], layer.EnumerateTiles().Select(t => t.Cell));
        // Both corners are inclusive: the upper one is the occupied cell (1, 1, 1) itself.
        Assert.Equal((new Cell(0, 0, 0), new Cell(1, 1, 1)), layer.CellBounds);
        Assert.True(layer.HasTile(new Cell(0, 1)));
        Assert.Equal(new Cell(0, 1), layer.WorldToCell(layer.CellCenter(new Cell(0, 1))));
    }

    /// <summary>
    /// Logs the overlap from its own node's point of view, so one meeting of two logging nodes
    /// gives two entries.
    /// </summary>
    sealed class OverlapLog : NodeComponent, IOverlapHandler
    {
        public List<string> Into = null!;
        public void OnOverlapBegin(HitBox other) => Into.Add($"{Node.Name}+{other.Node.Name}");
        public void OnOverlapEnd(HitBox other) => Into.Add($"{Node.Name}-{other.Node.Name}");
    }

    [Fact]
    public void Point_queries_by_layer_and_overlap_notices_with_switching_off()
    {
        var log = new List<string>();
        var tile = new Node("tile") { LayerName = "Tile" };
        tile.Add<HitBox>(b => b.IsTrigger = true);
        tile.Add<OverlapLog>(o => o.Into = log);
        var unit = new Node("unit") { LayerName = "Unit" };
        unit.Placement.Position = new Vector2(0.5f, 0);
        var unitBox = unit.Add<HitBox>();
        unit.Add<OverlapLog>(o => o.Into = log);
        var world = UiSystem.Of(Host).HitWorld;

        // These queries run before any frame has passed, so new boxes are found without a step.
        Assert.Equal(tile.Get<HitBox>(), world.PointQuery(new Vector2(-0.3f, 0), "Tile"));
        Assert.Equal(unitBox, world.PointQuery(new Vector2(0.2f, 0), "Unit"));
        // The same point hit the tile above; the unit, centred at 0.5, does not reach it.
        Assert.Null(world.PointQuery(new Vector2(-0.3f, 0), "Unit"));

        Host.Step();
        Assert.Equal(["tile+unit", "unit+tile"], log);
        unitBox.Enabled = false; // switched off while moving: the overlap ends at once
        Assert.Equal(["tile+unit", "unit+tile", "tile-unit", "unit-tile"], log);
        Assert.Null(world.PointQuery(new Vector2(0.2f, 0), "Unit"));
        unitBox.Enabled = true;
        Host.Step();
        // Switching the box on again reports nothing until the next step, which adds a begin entry
        // for both sides: 4 + 2 = 6.
        Assert.Equal(6, log.Count);
    }
}

[Collection(HostCollection.Name)]
public class AnimationAndLightTests : HostTest
{
    /// <summary>
    /// Sits on the animator's node and is found there through IClipEndHandler, with no
    /// subscription.
    /// </summary>
    sealed class EndHook : NodeComponent, IClipEndHandler
    {
        public readonly List<string> Ended = new();
        public void OnClipEnded(string clip) => Ended.Add(clip);
    }

    [Fact]
    public void A_non_looping_clip_ends_once_on_its_last_frame_and_calls_the_node_hook()
    {
        var node = new Node("unit");
        var view = node.Add<SpriteView>();
        var hook = node.Add<EndHook>();
        var anim = node.Add<SpriteAnimator>();
        var events = new List<string>();
        anim.ClipEnded += events.Add;
        // 8 fps at 64 frames a second: a frame every 8 host frames.
        anim.SetClips([new SpriteClip("attack", ["a0", "a1", "a2"], 8f, Loop: false), new SpriteClip("idle", ["i0", "i1"], 8f)]);
        anim.Play("attack");
        Assert.Equal("a0", view.SpriteName);
        Host.Step(9);
        Assert.Equal("a1", view.SpriteName);
        // 49 frames have now passed. The three-frame clip was over after 24, so the view must hold
        // a2 and the end must have been raised once.
        Host.Step(40);
        Assert.Equal("a2", view.SpriteName);
        Assert.Equal(["attack"], events);
        Assert.Equal(["attack"], hook.Ended);
        anim.Play("idle");
        // One second at 8 fps is eight clip frames, four rounds of the two-frame clip.
        Host.Step(64);
        Assert.Equal(["attack"], events); // looping clips never end
        Assert.False(anim.Play("missing"));
    }

    /// <summary>
    /// Opacity is 0 up to intensity 0.15, rises linearly to 0.6 at 5 and stays there. Halfway,
    /// (2.575 - 0.15) / 4.85 = 0.5, which gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2.575f, 0.3f)]
    [InlineData(5f, 0.6f)]
    [InlineData(9f, 0.6f)]
    public void Flash_opacity_follows_the_light_intensity(float intensity, float alpha)
    {
        Assert.Equal(alpha, FlashLight2D.FlashAlpha(intensity), 4);
    }

    [Fact]
    public void A_tap_on_the_map_finds_the_tile_under_it_through_the_camera()
    {
        var cam = new Node("cam").Add<ViewCamera>(c => c.OrthographicSize = 3.6f);
        var tile = new Node("tile") { LayerName = "Tile" };
        tile.Placement.Position = new Vector2(2, 1);
        var box = tile.Add<HitBox>();
        var world = UiSystem.Of(Host).HitWorld;
        // The tile's offset of (2, 1) units is (200, 100) pixels from the screen centre at 640,
        // 360.
        Assert.Equal(box, world.PointQueryScreen(new Vector2(640 + 200, 360 + 100), cam, "Tile"));
        Assert.Null(world.PointQueryScreen(new Vector2(640, 360), cam, "Tile"));
        cam.Node.Destroy();
        // A destroyed camera throws when used, so a kept reference does not go on giving
        // coordinates.
        Assert.Throws<ObjectDestroyedException>(() => cam.WorldToScreen(Vector2.Zero));
    }
}
