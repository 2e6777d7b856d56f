/*
 * Pins down the order of work within a host frame, along with undrawn frames, scripted input,
 * headless font metrics and the rule of one host at a time. For the order tests, a service, a node
 * component, step handlers and a routine all append to one shared list, which is then compared
 * whole, so a step that is missing, doubled or moved fails the test. Most tests keep their host in
 * a field, which Dispose shuts down even when an assertion has failed.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Engine.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because a
/// second live host throws.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FrameOrderTests : IDisposable
{
    readonly List<string> _order = new();
    HeadlessHost? _host;

    /// <summary>
    /// Logs the service's three calls. The time is formatted with the invariant culture, so 0.5
    /// never turns into "0,5" under another culture.
    /// </summary>
    sealed class Service(List<string> order) : IFrameService
    {
        public void BeginFrame(double realTime, double realDelta) => order.Add($"service begin {realTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        public void PumpMainThread(double realTime) => order.Add("service pump");
        public void Shutdown() => order.Add("service shutdown");
    }

    sealed class Probe : NodeComponent, IDrawable
    {
        /// <summary>
        /// Begins as a private list; the callback given to Add swaps in the test's list before the
        /// first frame is logged.
        /// </summary>
        public List<string> Order = new();
        protected override void OnFirstFrame() => Order.Add("first frame");
        protected override void OnFrame() => Order.Add("frame");
        protected override void OnLateFrame() => Order.Add("late frame");
        public void Draw(DrawContext context) => Order.Add($"draw {context.Width}x{context.Height}");
        protected override void OnAppQuit() => Order.Add("quit notice");
        protected override void OnDestroyed() => Order.Add("destroyed");
    }

    /// <summary>
    /// Null when a test made no host. Some tests have already shut theirs down, so Shutdown must
    /// bear being called again.
    /// </summary>
    public void Dispose() => _host?.Shutdown();

    [Fact]
    public void One_frame_runs_its_steps_in_the_fixed_order()
    {
        _host = new HeadlessHost(new EngineSettings { Seed = 1, WindowWidth = 800, WindowHeight = 600 });
        var host = _host;
        host.AddService(new Service(_order));
        host.AddStartupHook(() => _order.Add("startup hook"));
        host.Scenes.Register("Intro Scene", () =>
        {
            _order.Add("build intro");
            var probe = new Node("probe").Add<Probe>(p => p.Order = _order);
            probe.StartRoutine(Body());
        });
        IEnumerator Body()
        {
            // Gives up the rest of the call that starts the routine, so "routine" is logged in the
            // first step and not while the scene is built.
            yield return null;
            _order.Add("routine");
            yield return Wait.EndOfFrame;
            _order.Add("end of frame routine");
        }
        host.AddStepHandler(FrameStep.AfterInput, () => _order.Add($"input back={host.BackPressed}"));
        // These handlers log the enum name, the probe its own lower-case text: "late frame" is the
        // component and "LateFrame" the handler that runs after it.
        foreach (var step in new[] { FrameStep.InputDispatch, FrameStep.Tweens, FrameStep.LateFrame, FrameStep.HitBoxes, FrameStep.Layout, FrameStep.RenderOverlay })
            host.AddStepHandler(step, () => _order.Add(step.ToString()));

        host.Start("Intro Scene");
        // Start runs the hook and then builds the scene, but no frame yet: the probe has logged
        // nothing.
        Assert.Equal(["startup hook", "build intro"], _order);
        Assert.Equal("Intro Scene", host.Scenes.ActiveSceneName);

        _order.Clear();
        // Posted work waits for the next step, where it runs after the input handler and before
        // the service pump.
        host.SyncContext.Post(_ => _order.Add("posted"), null);
        host.Backend.Input.PressKey(Key.Escape);
        // Quit is asked for in the Layout step, yet drawing and the end of frame routine still
        // come first; only then does the host shut down.
        AppLifeQuitNextFrame(host);
        host.Step(1, 0.5);

        Assert.Equal([
            "service begin 0.5", "input back=True", "posted", "service pump", "InputDispatch",
            "first frame", "frame", "routine", "Tweens", "late frame", "LateFrame", "HitBoxes", "Layout",
            "draw 800x600", "RenderOverlay", "end of frame routine",
            "quit notice", "destroyed", "service shutdown"], _order);
        Assert.True(host.QuitRequested);
        Assert.True(host.HasQuit);
    }

    /// <summary>
    /// A frame no one looks at (window tests) runs every step; only its picture is left out, and the stand-in reads
    /// the window in place of presenting. A frame that takes a picture is drawn and presented all the same.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void A_frame_left_undrawn_runs_whole_but_neither_draws_nor_presents(bool drawsUnseen, bool screenshot, bool drawn)
    {
        _host = new HeadlessHost(new EngineSettings { Seed = 1, WindowWidth = 800, WindowHeight = 600 });
        var host = _host;
        host.Backend.Render.RecordDraws = true;
        host.DrawsUnseenFrames = drawsUnseen;
        host.InsteadOfUnseenFrame = () => _order.Add("stand-in");
        host.AddStepHandler(FrameStep.RenderOverlay, () => _order.Add("RenderOverlay"));
        host.Start();
        // The step after this uses up the probe's "first frame", so the measured step logs only
        // "frame".
        new Node("probe").Add<Probe>(p => p.Order = _order);
        host.Step();
        _order.Clear();
        // Counted after the warm-up step, so the difference belongs to the measured step alone.
        int presented = host.Backend.Render.FramesRendered;

        if (screenshot) host.RequestScreenshot(Path.Combine(Path.GetTempPath(), "umbrafell-unseen-frame.png"));
        host.Step();

        Assert.Equal(["frame", "late frame", drawn ? "draw 800x600" : "stand-in", "RenderOverlay"], _order);
        Assert.Equal(drawn, host.DrawsThisFrame);
        Assert.Equal(presented + (drawn ? 1 : 0), host.Backend.Render.FramesRendered);
        Assert.Equal(screenshot, host.LastScreenshot is not null);
    }

    static void AppLifeQuitNextFrame(EngineHost host) =>
        host.AddStepHandler(FrameStep.Layout, Umbrafell.Engine.Platform.AppLife.Quit);

    [Fact]
    public void Scripted_input_appears_frame_by_frame()
    {
        _host = new HeadlessHost();
        var input = _host.Backend.Input;
        input.Tap(new Vector2(10, 20));
        input.TypeText("가a");
        _host.Step();
        // A tap spans two steps: this one has the press, the next only the release. Both typed
        // characters arrive together in the first.
        Assert.True(_host.Input.PrimaryPressed && _host.Input.PrimaryDown);
        Assert.Equal(new Vector2(10, 20), _host.Input.Pointer);
        Assert.Equal(['가', 'a'], _host.Input.Chars.Select(c => (char)c));
        _host.Step();
        Assert.True(_host.Input.PrimaryReleased && !_host.Input.PrimaryDown && !_host.Input.PrimaryPressed);
        Assert.Empty(_host.Input.Chars);
        Assert.False(_host.BackPressed);

        input.Drag(new Vector2(0, 0), new Vector2(100, 0), moveFrames: 4);
        _host.Step(3);
        Assert.True(_host.Input.PrimaryDown);
        // The press takes one step and each of the four moves covers 25, so three steps reach 50.
        // Three more bring 75, 100 and the release, still at 100.
        Assert.Equal(new Vector2(50, 0), _host.Input.Pointer);
        _host.Step(3);
        Assert.True(_host.Input.PrimaryReleased);
        Assert.Equal(new Vector2(100, 0), _host.Input.Pointer);
    }

    [Fact]
    public void Headless_fonts_use_fixed_metrics()
    {
        var fonts = new HeadlessFonts();
        // Hangul 1 em, Latin 0.5 em, one spacing between the two glyphs, line height 1.2 em.
        Assert.Equal(new Vector2(20 + 10 + 2, 24), fonts.Measure(fonts.Primary, "한a", 20, spacing: 2));
        // Empty text has no width but keeps the line height, 1.2 x 20 = 24.
        Assert.Equal(new Vector2(0, 24), fonts.Measure(fonts.Primary, "", 20));
    }

    [Fact]
    public void A_second_host_is_refused_while_one_runs()
    {
        _host = new HeadlessHost();
        Assert.Same(_host, EngineHost.Current);
        // The constructor itself refuses, and the first host stays usable, as the shutdown after
        // it shows.
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        _host.Shutdown();
        Assert.Null(EngineHost.Current);
        // Disposed here by its own using, because the field still holds the first host.
        using var next = new HeadlessHost();
        Assert.Same(next, EngineHost.Current);
    }
}
