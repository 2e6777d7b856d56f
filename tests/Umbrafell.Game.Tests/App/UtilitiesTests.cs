/*
 * Runs small app components on the headless host that the base class supplies. Each test builds
 * nodes, steps the host frame by frame and reads what the components did to a viewport, a routine,
 * an emitter or a label. Expected frame numbers rest on a step of 1/64 s, so changing that step
 * changes them. The screen orientation is static and outlives a test, which is why `Dispose`
 * restores it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.App;

[Collection(AppHostCollection.Name)]
public sealed class UtilitiesTests : AppHostTest
{
    sealed class RoutineHost : NodeComponent { }

    public override void Dispose()
    {
        // One test turns the screen to `LandscapeRight`; without this the next test would start
        // from that orientation.
        DisplayOrientation.Current = ScreenOrientation.LandscapeLeft;
        base.Dispose();
    }

    /// <summary>
    /// The banded rows share one design aspect of 22:9. For 1920x1080 the height is (16/9) / (22/9)
    /// = 0.7273, and the rest is split evenly, (1 - 0.7273) / 2 = 0.1364. At 2400x1080 the screen
    /// is still narrower than 22:9, yet it is past 2:1 and gets the whole area.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0.1364f, 1f, 0.7273f)] // 16:9: a centred band
    [InlineData(2160, 1080, 0f, 0.0909f, 1f, 0.8182f)] // exactly 2:1 still uses the fixed viewport
    [InlineData(2400, 1080, 0f, 0f, 1f, 1f)]           // 20:9 is drawn full-screen
    [InlineData(2800, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 1920, 0f, 0.3849f, 1f, 0.2301f)] // portrait
    public void Viewports_fit_the_design_aspect_on_less_elongated_screens(int w, int h, float x, float y, float vw, float vh)
    {
        Host.Backend.Window.Width = w;
        Host.Backend.Window.Height = h;
        var camera = new Node("Camera").Add<ViewCamera>();
        // The null entry must be skipped without harm. No frame is stepped before the viewport is
        // read, so the fit has to happen while the component is added.
        new Node("Aspect").Add<TabletAspectController>(c => c.targetCameras = [camera, null]);

        var v = camera.Viewport;
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(vw, v.Width, 3);
        Assert.Equal(vh, v.Height, 3);
    }

    [Fact]
    public void Turning_the_screen_refits_on_the_next_frame_though_its_size_stays()
    {
        var camera = new Node("Camera").Add<ViewCamera>();
        new Node("Aspect").Add<TabletAspectController>(c => c.targetCameras = [camera]);
        var fitted = camera.Viewport;
        // A viewport set by hand acts as a marker: it survives the next step, which shows that
        // nothing is refitted while size and orientation stay the same.
        camera.Viewport = new RectF(0, 0, 1, 1);
        Host.Step();
        Assert.Equal(new RectF(0, 0, 1, 1), camera.Viewport);

        DisplayOrientation.Current = ScreenOrientation.LandscapeRight;
        Host.Step();
        Assert.Equal(fitted, camera.Viewport);
    }

    [Fact]
    public void The_shared_waits_are_the_29_named_game_time_waits_and_serve_routines_at_once()
    {
        var fields = typeof(WaitTime).GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(29, fields.Length);
        Assert.All(fields, f => Assert.IsType<Wait>(f.GetValue(null)));

        var host = new Node("Waits").Add<RoutineHost>();
        var resumed = new List<(string, long)>();
        IEnumerator Waiter(string name, Wait wait) { yield return wait; resumed.Add((name, Host.Clock.FrameCount)); }
        // Both routines yield the very same `Wait` object at once, so it must not keep the
        // progress of a single routine. `Seconds101` lasts 1.1 s and `Seconds205` lasts 2.5 s.
        host.StartRoutine(Waiter("a", WaitTime.Seconds101));
        host.StartRoutine(Waiter("b", WaitTime.Seconds101));
        host.StartRoutine(Waiter("c", WaitTime.Seconds205));
        // At scale 0 the 100 frames are counted but add no game time, which is why the expected
        // frames below start from 100. 1.1 x 64 = 70.4 rounds up to 71 frames, and 2.5 x 64 is
        // exactly 160.
        Host.Clock.Scale = 0;
        Host.Step(100);
        Assert.Empty(resumed);
        Host.Clock.Scale = 1;
        Host.Step(160); // 2.5 s at 1/64 s a frame
        Assert.Equal(["a", "b", "c"], resumed.Select(r => r.Item1));
        Assert.Equal(resumed[0].Item2, resumed[1].Item2);
        Assert.Equal(100 + 71, resumed[0].Item2); // 1.1 s needs 71 frames of 1/64 s
        Assert.Equal(100 + 160, resumed[2].Item2);
    }

    /// <summary>
    /// The time-out of 0.5 s is 32 frames of 1/64 s, which is where the moving row ends. With no
    /// time allowed the routine finishes inside `StartRoutine`, so no frame passes.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 2, 2)]   // still: two stable frames
    [InlineData(true, 0.5f, 2, 32)]   // moving every frame: only the time-out ends it
    [InlineData(false, 0f, 2, 0)]     // no time at all: at once
    public void Waiting_for_a_stable_layout_ends_on_stillness_or_the_time_out(bool moving, float timeout, int frames, int expectedFrames)
    {
        var canvas = new Node("Canvas").Add<UiCanvas>(c => c.ReferenceResolution = null);
        var rect = new Node("Anchor", canvas.Node).Add<UiRect>();
        var host = new Node("Waits").Add<RoutineHost>();
        // Moving the anchor in every late frame keeps two successive frames from ever showing the
        // same position.
        if (moving) Host.AddStepHandler(Umbrafell.Engine.Hosting.FrameStep.LateFrame, () => rect.AnchoredPosition += new Vector2(1, 0));

        var start = Host.Clock.FrameCount;
        var handle = host.StartRoutine(AnchorLayoutUtils.WaitForLayoutStable(rect, timeout, frames));
        var steps = 0;
        // The limit of 200 steps turns a wait that never ends into a failed assertion instead of a
        // hanging test.
        while (handle.IsRunning && steps < 200) { Host.Step(); steps++; }

        Assert.False(handle.IsRunning);
        Assert.Equal(expectedFrames, Host.Clock.FrameCount - start);
    }

    /// <summary>
    /// A delay of 0.25 s is 16 frames, a period of 0.5 s is 32 and the burst of 0.1 s about 7. The
    /// first row therefore emits from about frames 16 and 48, the second from about 0 and 32; the
    /// samples keep clear of the edges.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, new[] { 18, 50 }, new[] { 10, 30, 45 })]  // first after the delay, then every period
    [InlineData(-1f, 0.5f, new[] { 0, 33 }, new[] { 10, 45 })]     // a negative delay starts at once
    public void Looping_particles_replay_after_the_delay_and_then_every_period(float delay, float period, int[] playing, int[] stopped)
    {
        // A 0.1 s burst that ends by itself, so each replay shows as a stretch of emitting.
        var node = new Node("Sparkle");
        var emitter = node.Add<Umbrafell.Engine.Rendering.Particles.ParticleEmitter>(e =>
        {
            // With this off, emission seen at frame 0 has to come from the loop and not from the
            // emitter starting itself.
            e.PlayOnActivate = false;
            e.Settings = new() { Duration = 0.1f, RatePerSecond = 50 };
        });
        node.Add<ParticleAutoLoop>(l => { l.startDelaySec = delay; l.repeatTimeSec = period; });

        var seen = new Dictionary<int, bool>();
        for (var frame = 0; frame <= 56; frame++)
        {
            // Sampled before the step, so entry 0 is the state right after the components were
            // added; a negative delay must already have started the burst by then.
            seen[frame] = emitter.IsPlaying;
            Host.Step();
        }
        Assert.All(playing, f => Assert.True(seen[f], $"emitting at frame {f}"));
        Assert.All(stopped, f => Assert.False(seen[f], $"quiet at frame {f}"));
    }

    [Fact]
    public void The_version_label_shows_the_version_or_warns_without_a_label()
    {
        var label = new Node("Version");
        var text = label.Add<UiText>();
        // The label is added after the text on the same node and writes it at once, as no frame is
        // stepped before the check.
        label.Add<AppVersionLabel>();
        Assert.Equal("v" + Host.Device.AppVersion, text.Text);

        new Node("No label").Add<AppVersionLabel>();
        Assert.Contains(LogLines.Lines, l => l.Text.StartsWith("[AppVersionLabel]", StringComparison.Ordinal));

        var overlay = new Node("Fps");
        overlay.Add<FpsOverlay>();
        Assert.False(overlay.ActiveSelf);
    }
}
