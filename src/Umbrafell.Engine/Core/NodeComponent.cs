using System.Collections;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Override the hooks you need; the engine calls them on the main thread,
/// and an exception thrown by a hook is logged and goes no further.
/// </summary>
public abstract class NodeComponent : IEngineObject
{
    Node? _node;
    EngineHost? _host;
    bool _enabled = true;
    bool _destroyed;
    List<RoutineHandle>? _routines;

    internal bool PendingCreate;
    internal bool Created;
    /// <summary>The last activation state dispatched (OnActivated true, OnDeactivated false).</summary>
    internal bool ActiveNotified;
    internal bool FirstFrameDone;
    /// <summary>Waiting in the world's queue for its first frame.</summary>
    internal bool FirstFrameQueued;
    /// <summary>Creation number in the world: orders the frame passes.</summary>
    internal long CreationSequence;
    /// <summary>Drawn by the host's render step while active and enabled.</summary>
    internal bool IsDrawable;
    bool _destroyHookRan;

    internal Node? NodeUnchecked => _node;

    /// <summary>The per-frame hooks this component's type overrides.</summary>
    internal FrameHooks Hooks;

    internal void Attach(Node node)
    {
        _node = node;
        _host = node.World.Host;
        Hooks = FrameHookTable.Of(GetType());
        IsDrawable = this is IDrawable;
    }

    /// <summary>The node this component lives on.</summary>
    public Node Node
    {
        get
        {
            if (_destroyed) throw new ObjectDestroyedException(_node?.Name ?? GetType().Name);
            return _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
        }
    }

    public bool IsDestroyed => _destroyed;

    /// <summary>
    /// Set by <see cref="Singleton.Claim{T}"/> on a component that lost to a live instance, before its node is destroyed,
    /// so its own destroy hook can tell it was the duplicate.
    /// </summary>
    public bool IsDuplicate { get; internal set; }

    public bool Enabled
    {
        get { ThrowIfDestroyed(); return _enabled; }
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            Reconcile();
            LayoutMarks.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled
    {
        get { ThrowIfDestroyed(); return ActiveNotified; }
    }

    public EngineHost Host
    {
        get
        {
            if (_destroyed) throw new ObjectDestroyedException(_node?.Name ?? GetType().Name);
            return _host ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
        }
    }

    public T? Get<T>() where T : class => Node.Get<T>();

    public override string ToString() => $"{GetType().Name} on {_node?.Name ?? "(none)"}";

    // ---------------------------------------------------------------- hooks

    /// <summary>Once, after the whole tree it belongs to was built with its field values.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected virtual void OnActivated() { }
    /// <summary>Each time it stops being active and enabled; runs inside the call that caused it.</summary>
    protected virtual void OnDeactivated() { }
    /// <summary>Once, in the first frame it is active and enabled, before its first <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    /// <summary>After routines and tweens of the frame.</summary>
    protected virtual void OnLateFrame() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppQuit() { }
    /// <param name="paused">True when the window was minimised, false when it came back.</param>
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    /// <summary>The component's rectangle changed size (called by the UI layout).</summary>
    protected virtual void OnRectResized() { }

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Starts a routine hosted by this component. It runs at once up to its first wait. On a destroyed or inactive host
    /// nothing runs, a warning is logged and the returned handle has already ended.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => StartRoutineAgain(null, routine);

    /// <summary>
    /// As <see cref="StartRoutine"/>, on <paramref name="kept"/>, the handle of an earlier run of this component, once
    /// that run has ended and the scheduler has let go of it; otherwise on a new handle. Only for a handle its caller
    /// alone holds: anyone else holding it would take the new run for the old one.
    /// </summary>
    public RoutineHandle StartRoutineAgain(RoutineHandle? kept, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = _node?.World ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
        if (_destroyed || !_node.ActiveInHierarchyUnchecked)
        {
            Log.Warn($"[Routines] {GetType().Name} on \"{_node.Name}\" is {(_destroyed ? "destroyed" : "inactive")}; the routine was not started.");
            return RoutineHandle.Ended;
        }
        return world.Host.Routines.StartAgain(kept, this, routine);
    }

    /// <summary>Stops the routine; harmless on null or ended handles.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void StopAllRoutines()
    {
        if (_routines is null || _routines.Count == 0) return;
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    internal void AddRoutine(RoutineHandle routine) => (_routines ??= new()).Add(routine);
    internal void RemoveRoutine(RoutineHandle routine) => _routines?.Remove(routine);

    internal void StopRoutinesOfInactiveHost() => StopAllRoutines();

    // ---------------------------------------------------------------- dispatch

    internal void ThrowIfDestroyed()
    {
        if (_destroyed) throw new ObjectDestroyedException(_node?.Name ?? GetType().Name);
    }

    /// <summary>Dispatches OnActivated/OnDeactivated when the active-and-enabled state differs from the last one sent.</summary>
    internal void Reconcile()
    {
        var want = Created && !_destroyed && _enabled && _node is not null && _node.ActiveInHierarchyUnchecked;
        if (want == ActiveNotified) return;
        ActiveNotified = want;
        var world = _node!.World;
        if (IsDrawable) world.DrawableChanged(this, want);
        if (want && !FirstFrameDone && Hooks != FrameHooks.None) world.QueueFirstFrame(this);
        if (want) Guard(static c => c.OnActivated(), "OnActivated");
        else Guard(static c => c.OnDeactivated(), "OnDeactivated");
    }

    internal void RunCreated()
    {
        PendingCreate = false;
        Created = true;
        Guard(static c => c.OnCreated(), "OnCreated");
    }

    internal void RunFirstFrame()
    {
        FirstFrameDone = true;
        Guard(static c => c.OnFirstFrame(), "OnFirstFrame");
    }

    // The frame passes call these inside one guard for the whole pass, so a hook costs one call.
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();

    internal void RunDestroyed()
    {
        StopAllRoutines();
        // A destroy hook that destroys a node of the same dying tree again must not run a hook twice.
        if (!Created || _destroyed || _destroyHookRan) return;
        _destroyHookRan = true;
        Guard(static c => c.OnDestroyed(), "OnDestroyed");
    }

    internal void RunAppQuit() => Guard(static c => c.OnAppQuit(), "OnAppQuit");

    internal void RunAppPause(bool paused)
    {
        try { OnAppPause(paused); }
        catch (Exception ex) { LogHookFailure(ex, "OnAppPause"); }
    }

    internal void RunAppFocus(bool focused)
    {
        try { OnAppFocus(focused); }
        catch (Exception ex) { LogHookFailure(ex, "OnAppFocus"); }
    }

    /// <summary>Called by the UI layout when the component's rectangle changed size.</summary>
    internal void RunRectResized() => Guard(static c => c.OnRectResized(), "OnRectResized");

    internal void MarkDestroyed()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (ActiveNotified && IsDrawable) _node!.World.DrawableChanged(this, false);
        ActiveNotified = false;
        PendingCreate = false;
        _node?.World.ComponentDestroyed();
    }

    void Guard(Action<NodeComponent> hook, string name)
    {
        try { hook(this); }
        catch (Exception ex) { LogHookFailure(ex, name); }
    }

    internal void LogHookFailure(Exception ex, string hook) =>
        Log.Exception(ex, $"[Engine] {GetType().Name}.{hook} on \"{_node?.Name}\" failed");
}
