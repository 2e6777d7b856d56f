using System.Runtime.InteropServices;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Scenes;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Hosting;

/// <summary>Outcome of a screenshot taken in the render step.</summary>
public sealed record ScreenshotResult(string Path, bool Ok, string? Error);

/// <summary>
/// Runs the engine on one backend: the object world, clocks, routines, scenes and the fixed frame order.
/// One host per process at a time (<see cref="Current"/>).
/// <code>
/// var host = new EngineHost(backend, new EngineSettings { DataFolder = dir, Seed = 42 });
/// host.Scenes.Register("Intro Scene", scene => { var root = new Node("Intro"); root.Add&lt;IntroScreen&gt;(); });
/// host.Start("Intro Scene");
/// while (!backend.Window.ShouldClose &amp;&amp; !host.QuitRequested) host.Step(backend.Window.LastFrameSeconds);
/// host.Shutdown();
/// </code>
/// </summary>
public class EngineHost : IDisposable
{
    static EngineHost? _current;

    readonly List<Action> _startupHooks = new();
    readonly Action[][] _stepHandlers;
    readonly FrameTimers _timers;
    readonly DrawContext _draw;
    NodeComponent[] _drawScratch = [];
    IFrameService[] _services = [];
    string? _screenshotRequest;
    bool _started;
    bool _quitDone;
    bool _shutDown;
    bool _inStep;
    bool _shutdownAfterStep;
    bool _lastMinimized;
    bool _lastFocused = true;

    public EngineHost(IEngineBackend backend, EngineSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (_current is not null)
            throw new InvalidOperationException("Another engine host is running in this process; shut it down first.");
        Backend = backend;
        Settings = settings ?? new EngineSettings();
        Clock = new FrameClock();
        World = new World(this);
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneDirector(this);
        SyncContext = new EngineSyncContext();
        _timers = new FrameTimers(Clock);
        Device = new DeviceInfo(Settings);
        _draw = new DrawContext(backend.Render, backend.Fonts);
        _stepHandlers = new Action[Enum.GetValues<FrameStep>().Length][];
        for (var i = 0; i < _stepHandlers.Length; i++) _stepHandlers[i] = [];

        var seed = Settings.Seed ?? Environment.TickCount;
        if (Settings.Seed is null) Log.Info($"[EngineHost] random seed {seed}");
        Rng.Shared.Reseed(seed);

        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        _current = this;
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current => _current;

    public IEngineBackend Backend { get; }
    public EngineSettings Settings { get; }
    public FrameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public SceneDirector Scenes { get; }
    public EngineSyncContext SyncContext { get; }
    public DeviceInfo Device { get; }
    internal World World { get; }
    internal FrameTimers Timers => _timers;

    /// <summary>This frame's input, filled in step 2. Read it, do not change it.</summary>
    public InputFrame Input { get; } = new();

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Colour the render step clears to.</summary>
    public Rgba ClearColor { get; set; } = Rgba.Black;

    /// <summary>Where <see cref="SystemOpener"/> sends addresses.</summary>
    public IUrlLauncher UrlLauncher { get; set; } = new ProcessUrlLauncher();

    /// <summary>The drawing context handed to drawable components in the render step.</summary>
    public DrawContext Draw => _draw;

    public bool IsStarted => _started;
    public bool QuitRequested { get; private set; }
    /// <summary>The quit has been carried out: the world is empty and frames no longer run.</summary>
    public bool HasQuit => _quitDone;

    /// <summary>Result of the last screenshot, null before the first.</summary>
    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>
    /// False leaves the picture undrawn in a frame that takes no screenshot (window tests, where nothing else looks):
    /// every step of the frame runs, and what drawing changes besides the picture still does; the frame is begun and
    /// presented with nothing on it, or handed to <see cref="InsteadOfUnseenFrame"/>. True, the default, draws every frame.
    /// </summary>
    public bool DrawsUnseenFrames { get; set; } = true;

    /// <summary>Whether the frame being rendered draws its picture (see <see cref="DrawsUnseenFrames"/>).</summary>
    public bool DrawsThisFrame { get; private set; } = true;

    /// <summary>
    /// Runs in place of beginning and presenting a frame left undrawn (see <see cref="DrawsUnseenFrames"/>); it must
    /// read the window's events, as presenting does. Null begins and presents such a frame as any other.
    /// </summary>
    public Action? InsteadOfUnseenFrame { get; set; }

    // ---------------------------------------------------------------- extension points

    /// <summary>Adds a service called at frame steps 1 and 3 and at shutdown, after the ones added before it.</summary>
    public void AddService(IFrameService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _services = [.. _services, service];
    }

    /// <summary>Runs once in <see cref="Start"/>, before the first scene is built, in the order added.</summary>
    public void AddStartupHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (_started) throw new InvalidOperationException("The host has already started; startup hooks must be added before Start.");
        _startupHooks.Add(hook);
    }

    /// <summary>Adds a handler called every frame at the given point, after the ones added before it.</summary>
    public void AddStepHandler(FrameStep step, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ref var list = ref _stepHandlers[(int)step];
        list = [.. list, handler];
    }

    public void RemoveStepHandler(FrameStep step, Action handler)
    {
        ref var list = ref _stepHandlers[(int)step];
        var i = Array.IndexOf(list, handler);
        if (i < 0) return;
        list = [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
    }

    /// <summary>
    /// Starts a build: components added before the scope is disposed get their creation hooks once the whole tree exists.
    /// Scene builders and templates run inside one already.
    /// </summary>
    public BuildScope BeginBuild()
    {
        World.BeginBuild();
        return new BuildScope(this);
    }

    /// <summary>The first component of the type in the world, in creation order.</summary>
    public T? FindAny<T>(bool includeInactive = false) where T : class => World.FindAny<T>(includeInactive);

    /// <summary>Takes a screenshot in the next render step, after drawing; see <see cref="LastScreenshot"/>.</summary>
    public void RequestScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _screenshotRequest = pngPath;
    }

    /// <summary>Asks for a quit at the end of the current frame (see <see cref="AppLife.Quit"/>).</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---------------------------------------------------------------- running

    /// <summary>Runs the startup hooks, then builds <paramref name="firstScene"/> at once (none when null).</summary>
    public void Start(string? firstScene = null)
    {
        ThrowIfShutDown();
        if (_started) throw new InvalidOperationException("The host has already started.");
        if (firstScene is not null && !Scenes.Catalog.Contains(firstScene))
            throw new InvalidOperationException($"Scene \"{firstScene}\" is not registered.");
        _started = true;
        _lastMinimized = Backend.Window.IsMinimized;
        _lastFocused = Backend.Window.IsFocused;
        SyncContext.BindToCurrentThread();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            foreach (var hook in _startupHooks)
            {
                try { hook(); }
                catch (Exception ex) { Log.Exception(ex, "[EngineHost] startup hook failed"); }
            }
            if (firstScene is not null) Scenes.BuildFirst(firstScene);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs one frame with the measured real delta in seconds. Starts the host (without a scene) if needed.</summary>
    public void Step(double realDelta)
    {
        ThrowIfShutDown();
        if (!_started) Start();
        if (_quitDone) return;
        if (_inStep) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        _inStep = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            RunFrame(realDelta);
        }
        finally
        {
            Routines.CurrentStep = 0;
            _inStep = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (_shutdownAfterStep) Shutdown();
    }

    void RunFrame(double realDelta)
    {
        // 1. clocks
        Routines.CurrentStep = 1;
        Clock.Advance(realDelta);
        Scenes.BeginFrame();
        foreach (var s in _services)
        {
            try { s.BeginFrame(Clock.RealTime, Clock.RealDelta); }
            catch (Exception ex) { Log.Exception(ex, $"[EngineHost] {s.GetType().Name}.BeginFrame failed"); }
        }

        // 2. window notices, input
        Routines.CurrentStep = 2;
        DispatchWindowNotices();
        Input.ClearEdges();
        try { Backend.Input.Poll(Input); }
        catch (Exception ex) { Log.Exception(ex, "[EngineHost] input poll failed"); }
        BackPressed = Input.KeysPressed.Contains(Key.Escape);
        RunHandlers(FrameStep.AfterInput);

        // 3. main-thread work
        Routines.CurrentStep = 3;
        SyncContext.Pump();
        _timers.Pump();
        foreach (var s in _services)
        {
            try { s.PumpMainThread(Clock.RealTime); }
            catch (Exception ex) { Log.Exception(ex, $"[EngineHost] {s.GetType().Name}.PumpMainThread failed"); }
        }

        // 4. input dispatch
        Routines.CurrentStep = 4;
        RunHandlers(FrameStep.InputDispatch);

        // 5. first-frame and frame hooks
        Routines.CurrentStep = 5;
        RunFrameHooks();

        // 6. routines
        Routines.CurrentStep = 6;
        Routines.StepFrame();

        // 7. tweens
        Routines.CurrentStep = 7;
        RunHandlers(FrameStep.Tweens);

        // 8. late-frame hooks
        Routines.CurrentStep = 8;
        RunLateFrameHooks();
        RunHandlers(FrameStep.LateFrame);

        // 9. hit boxes
        Routines.CurrentStep = 9;
        RunHandlers(FrameStep.HitBoxes);

        // 10. layout
        Routines.CurrentStep = 10;
        RunHandlers(FrameStep.Layout);

        // 11. render, then end-of-frame routines
        Routines.CurrentStep = 11;
        Render();
        Routines.StepEndOfFrame();

        // 12. quit or scene activation
        Routines.CurrentStep = 12;
        if (QuitRequested) ProcessQuit();
        else Scenes.ActivatePending();
        World.CompactComponents();
    }

    void RunHandlers(FrameStep step)
    {
        foreach (var handler in _stepHandlers[(int)step])
        {
            try { handler(); }
            catch (Exception ex) { Log.Exception(ex, $"[EngineHost] {step} handler failed"); }
        }
    }

    void RunFrameHooks()
    {
        // First-frame hooks of everything active since the last frame, then the frame hooks, both in creation order.
        World.RunFirstFrames();
        RunHooks(World.FrameHookedComponents, late: false);
    }

    void RunLateFrameHooks() => RunHooks(World.LateFramedComponents, late: true);

    /// <summary>
    /// One pass of frame or late-frame hooks in creation order. Components added during the pass wait for the next
    /// one; a hook that throws is logged and the pass goes on with the next component.
    /// </summary>
    static void RunHooks(List<NodeComponent> list, bool late)
    {
        // Components are only appended during a frame, so the span's first items stay the list's.
        var components = CollectionsMarshal.AsSpan(list);
        var i = 0;
        while (i < components.Length)
        {
            try
            {
                if (late)
                {
                    for (; i < components.Length; i++)
                    {
                        var c = components[i];
                        if (c.FirstFrameDone && c.ActiveNotified && !c.IsDestroyed) c.InvokeLateFrame();
                    }
                }
                else
                {
                    for (; i < components.Length; i++)
                    {
                        var c = components[i];
                        if (c.FirstFrameDone && c.ActiveNotified && !c.IsDestroyed) c.InvokeFrame();
                    }
                }
            }
            catch (Exception ex)
            {
                components[i].LogHookFailure(ex, late ? "OnLateFrame" : "OnFrame");
                i++;
            }
        }
    }

    void DispatchWindowNotices()
    {
        var window = Backend.Window;
        if (window.IsMinimized != _lastMinimized)
        {
            _lastMinimized = window.IsMinimized;
            NotifyPause(_lastMinimized);
        }
        if (window.IsFocused != _lastFocused)
        {
            _lastFocused = window.IsFocused;
            NotifyFocus(_lastFocused);
        }
    }

    // Pause and focus notices go to active and enabled components; the quit notice goes to every live one.
    void NotifyPause(bool paused)
    {
        var components = World.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
            if (components[i] is { IsDestroyed: false, ActiveNotified: true } c) c.RunAppPause(paused);
    }

    void NotifyFocus(bool focused)
    {
        var components = World.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
            if (components[i] is { IsDestroyed: false, ActiveNotified: true } c) c.RunAppFocus(focused);
    }

    void NotifyQuit()
    {
        var components = World.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
            if (components[i] is { IsDestroyed: false, Created: true } c) c.RunAppQuit();
    }

    void Render()
    {
        var render = Backend.Render;
        DrawsThisFrame = DrawsUnseenFrames || _screenshotRequest is not null;
        if (!DrawsThisFrame && InsteadOfUnseenFrame is { } instead)
        {
            try { instead(); }
            catch (Exception ex) { Log.Exception(ex, "[EngineHost] the undrawn frame's stand-in failed"); }
            RunHandlers(FrameStep.RenderOverlay);
            return;
        }
        try
        {
            render.BeginFrame(ClearColor);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[EngineHost] render BeginFrame failed");
            return;
        }
        try
        {
            _draw.Width = Backend.Window.Width;
            _draw.Height = Backend.Window.Height;
            if (DrawsThisFrame) DrawDrawables();
            RunHandlers(FrameStep.RenderOverlay);
            if (_screenshotRequest is { } path)
            {
                _screenshotRequest = null;
                var ok = false;
                string? error;
                try { ok = Backend.Window.SaveScreenshot(path, out error); }
                catch (Exception ex) { error = ex.Message; }
                LastScreenshot = new ScreenshotResult(path, ok, ok ? null : error ?? "unknown error");
                if (!ok) Log.Warn($"[EngineHost] Screenshot \"{path}\" failed: {LastScreenshot.Error}");
            }
        }
        finally
        {
            try { render.EndFrame(); }
            catch (Exception ex) { Log.Exception(ex, "[EngineHost] render EndFrame failed"); }
        }
    }

    /// <summary>
    /// Draws the active drawables in hierarchy order. The list is copied first: one that a drawing activates is
    /// drawn from the next frame, one it deactivates or destroys is not drawn.
    /// </summary>
    void DrawDrawables()
    {
        var drawables = World.Drawables;
        var count = drawables.Count;
        if (count == 0) return;
        if (_drawScratch.Length < count) _drawScratch = new NodeComponent[Math.Max(count, _drawScratch.Length * 2)];
        drawables.CopyTo(_drawScratch);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = _drawScratch[i];
                if (!c.ActiveNotified || c.IsDestroyed || !c.NodeUnchecked!.ActiveInHierarchyUnchecked) continue;
                try { ((IDrawable)c).Draw(_draw); }
                catch (Exception ex) { Log.Exception(ex, $"[EngineHost] drawing \"{c.NodeUnchecked.Name}\" failed"); }
            }
        }
        finally { Array.Clear(_drawScratch, 0, count); }
    }

    /// <summary>Quit notice to every component, then every object deactivated and destroyed, then the services shut down.</summary>
    void ProcessQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        QuitRequested = true;
        Scenes.Abandon();
        NotifyQuit();
        foreach (var root in World.Roots.ToArray()) root.Destroy();
        World.CompactComponents();
        foreach (var s in _services)
        {
            try { s.Shutdown(); }
            catch (Exception ex) { Log.Exception(ex, $"[EngineHost] {s.GetType().Name}.Shutdown failed"); }
        }
        _timers.CancelAll();
    }

    /// <summary>
    /// Ends the host: carries out a quit if none happened yet, then frees <see cref="Current"/>. The backend is not
    /// disposed (its owner does that). Calling it again does nothing; called from inside a frame, it takes effect at
    /// the end of that frame.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        if (_inStep)
        {
            // Tearing the world down in the middle of a frame pass would pull lists from under it: finish the frame first.
            RequestQuit();
            _shutdownAfterStep = true;
            return;
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            ProcessQuit();
            SyncContext.Pump();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            _shutDown = true;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            if (ReferenceEquals(_current, this)) _current = null;
        }
    }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    void ThrowIfShutDown()
    {
        if (_shutDown) throw new InvalidOperationException("The engine host was shut down.");
    }

    static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "[Engine] unobserved task exception");
        e.SetObserved();
    }
}
