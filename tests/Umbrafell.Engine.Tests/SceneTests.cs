/*
 * Covers scene loading and drawing by the host. Scene tests register a builder, start an
 * asynchronous load, step the host and compare the shared Events list, into which routines,
 * components and scene callbacks all write, so one list proves the order between them. The drawing
 * test does the same with a list of node names and the backend's draw log.
 */
using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Engine.Tests;

[Collection(HostCollection.Name)]
public sealed class SceneTests : HostTest
{
    /// <summary>
    /// The finally entry tells when the routine was stopped, which is how the tests see its host
    /// being torn down.
    /// </summary>
    static IEnumerator Forever(List<string> log, string label)
    {
        try
        {
            while (true) yield return null;
        }
        finally { log.Add(label + " finally"); }
    }

    [Fact]
    public void Async_load_reports_progress_holds_activation_and_raises_events_in_order()
    {
        var keeper = new Node("keeper").Add<RoutineHost>();
        // A child is passed here, yet the keeper above it is what must survive, so keeping a node
        // keeps the tree it belongs to.
        Host.Scenes.KeepAcrossLoads(new Node("child of keeper", keeper.Node));
        var persistentRoutine = keeper.StartRoutine(Forever(Events, "persistent"));
        var sceneHost = new Node("scene object").Add<RoutineHost>();
        var sceneRoutine = sceneHost.StartRoutine(Forever(Events, "scene"));

        Host.Scenes.Register("Lobby Scene", ctx => new Node("lobby root").Add<Recorder>(r => { r.Into = Events; r.Label = ctx.SceneName; }));
        Host.Scenes.ActiveSceneChanged += (from, to) => Events.Add($"changed {from}->{to}");
        Host.Scenes.SceneLoaded += name => Events.Add($"loaded {name}");

        var op = Host.Scenes.LoadAsync("Lobby Scene");
        Assert.True(op.Started);
        Assert.Equal(0f, op.Progress);
        // Activation starts out held back, so a load waits at 0.9 until the caller allows it.
        Assert.False(op.AllowActivation);
        Assert.False(Host.Scenes.LoadAsync("Lobby Scene").Started); // one pending load at a time

        Host.Step(3);
        // Three frames complete the loading part, but the scene is neither built nor active while
        // activation is held.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("", Host.Scenes.ActiveSceneName);

        op.AllowActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Lobby Scene", Host.Scenes.ActiveSceneName);
        // The old scene ends first, then the new objects are created and activated, and the two
        // notices come last, when the new scene is already in place. No "persistent finally"
        // appears, because the kept routine goes on.
        Assert.Equal(["scene finally", "Lobby Scene:Created", "Lobby Scene:Activated", "changed ->Lobby Scene", "loaded Lobby Scene"], Events);
        Assert.False(sceneHost.IsAlive());
        Assert.False(sceneRoutine.IsRunning);
        Assert.True(keeper.IsAlive());
        Assert.True(persistentRoutine.IsRunning);
        Assert.False(Host.Scenes.IsLoading);
    }

    [Fact]
    public void Unknown_scene_does_not_start_and_is_logged()
    {
        var op = Host.Scenes.LoadAsync("Nowhere");
        Assert.False(op.Started);
        Assert.True(LogLines.Contains("Nowhere"));
        Assert.False(Host.Scenes.IsLoading);
    }

    /// <summary>
    /// Logs its node's name when drawn, so sharing one list among boxes records the drawing order.
    /// </summary>
    sealed class Box : NodeComponent, IDrawable
    {
        public List<string> Log = new();
        public void Draw(DrawContext context)
        {
            Log.Add(Node.Name);
            context.Render.FillRect(new RectF(0, 0, 1, 1), Rgba.White);
        }
    }

    [Fact]
    public void Render_draws_active_drawables_in_hierarchy_order_then_the_screenshot_fails_headless()
    {
        var order = new List<string>();
        var a = new Node("a");
        a.Add<Box>(b => b.Log = order);
        new Node("a1", a).Add<Box>(b => b.Log = order);
        var hidden = new Node("hidden", a);
        hidden.Add<Box>(b => b.Log = order);
        // Two ways of not being drawn are covered: an inactive node here and a disabled component
        // on an active node below.
        hidden.SetActive(false);
        var disabled = new Node("disabled").Add<Box>(b => b.Log = order);
        disabled.Enabled = false;
        new Node("b").Add<Box>(b => b.Log = order);
        Host.Backend.Render.RecordDraws = true;

        Host.RequestScreenshot("shot.png");
        Host.Step();

        // Parents come before their children, and a whole tree before the next root.
        Assert.Equal(["a", "a1", "b"], order);
        Assert.Equal("BeginFrame " + Rgba.Black, Host.Backend.Render.DrawLog[0]);
        Assert.Equal("EndFrame", Host.Backend.Render.DrawLog[^1]);
        // The request is answered during the frame; without a picture to save, it reports failure
        // with a reason.
        Assert.Equal(new ScreenshotResult("shot.png", false, "headless"), Host.LastScreenshot);
    }
}
