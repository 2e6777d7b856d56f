using System.Buffers;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Core;

/// <summary>
/// The host's object registry: roots in creation order, every component in creation order, and the build scope that
/// defers creation hooks until a whole tree exists.
/// </summary>
internal sealed class World
{
    readonly List<Node> _roots = new();
    readonly List<NodeComponent> _components = new();
    // Only components whose type overrides a per-frame hook take part in the frame passes.
    readonly List<NodeComponent> _frameHooked = new();
    readonly List<NodeComponent> _lateFramed = new();
    // Framed components that became active and have not had their first frame yet, by creation.
    readonly PriorityQueue<NodeComponent, long> _firstFramePending = new();
    readonly List<NodeComponent> _firstFrameDeferred = new();
    readonly List<NodeComponent> _drawables = new();
    readonly List<Node> _touched = new();
    long _lastNodeId;
    long _lastComponentSequence;
    int _buildDepth;
    int _destroyedComponents;
    bool _drawOrderDirty;

    internal World(EngineHost host) => Host = host;

    public EngineHost Host { get; }
    public List<Node> Roots => _roots;
    /// <summary>Every component, in creation order.</summary>
    public List<NodeComponent> Components => _components;
    /// <summary>Components with a frame hook, in creation order.</summary>
    public List<NodeComponent> FrameHookedComponents => _frameHooked;
    /// <summary>Components with a late-frame hook, in creation order.</summary>
    public List<NodeComponent> LateFramedComponents => _lateFramed;
    public bool InBuild => _buildDepth > 0;

    /// <summary>Bumped whenever a node moves in the hierarchy or among its siblings.</summary>
    public int HierarchyVersion { get; private set; }

    public static World OfCurrentHost() =>
        EngineHost.Current?.World ?? throw new InvalidOperationException("No engine host is running; create an EngineHost (or HeadlessHost) first.");

    public long NextNodeId() => ++_lastNodeId;

    public void HierarchyChanged()
    {
        HierarchyVersion++;
        _drawOrderDirty = true;
    }

    public void AddRoot(Node node)
    {
        // Roots stay in creation order; a node made a root again goes back to its place by id.
        var i = _roots.Count;
        while (i > 0 && _roots[i - 1].Id > node.Id) i--;
        _roots.Insert(i, node);
    }

    public void RemoveRoot(Node node) => _roots.Remove(node);

    public void RegisterComponent(NodeComponent component)
    {
        component.CreationSequence = ++_lastComponentSequence;
        _components.Add(component);
        if ((component.Hooks & FrameHooks.Frame) != 0) _frameHooked.Add(component);
        if ((component.Hooks & FrameHooks.LateFrame) != 0) _lateFramed.Add(component);
    }

    public void ComponentDestroyed() => _destroyedComponents++;

    public void NodeDestroyed() { }

    /// <summary>Drops destroyed components from the frame list; called between frame passes, never during one.</summary>
    public void CompactComponents()
    {
        if (_destroyedComponents == 0) return;
        _components.RemoveAll(static c => c.IsDestroyed);
        _frameHooked.RemoveAll(static c => c.IsDestroyed);
        _lateFramed.RemoveAll(static c => c.IsDestroyed);
        _destroyedComponents = 0;
    }

    // ---------------------------------------------------------------- first frames

    /// <summary>A framed component became active before its first frame: it gets one at the next first-frame pass.</summary>
    public void QueueFirstFrame(NodeComponent component)
    {
        if (component.FirstFrameQueued) return;
        component.FirstFrameQueued = true;
        _firstFramePending.Enqueue(component, component.CreationSequence);
    }

    /// <summary>
    /// First-frame hooks of everything active since the last pass, in creation order. As with a walk over all
    /// components, one activated during the pass still gets its hook now when it comes later in creation order and
    /// existed when the pass began; otherwise in the next pass.
    /// </summary>
    public void RunFirstFrames()
    {
        var pending = _firstFramePending;
        if (pending.Count == 0) return;
        var limit = _lastComponentSequence;
        long last = 0;
        while (pending.TryDequeue(out var c, out var sequence))
        {
            if (c.FirstFrameDone || !c.ActiveNotified || c.IsDestroyed)
            {
                // Queued again when it next becomes active.
                c.FirstFrameQueued = false;
                continue;
            }
            if (sequence > limit || sequence < last)
            {
                _firstFrameDeferred.Add(c);
                continue;
            }
            last = sequence;
            c.FirstFrameQueued = false;
            c.RunFirstFrame();
        }
        if (_firstFrameDeferred.Count == 0) return;
        foreach (var c in _firstFrameDeferred) pending.Enqueue(c, c.CreationSequence);
        _firstFrameDeferred.Clear();
    }

    // ---------------------------------------------------------------- drawables

    /// <summary>A drawable component started or stopped being active and enabled.</summary>
    public void DrawableChanged(NodeComponent drawable, bool active)
    {
        if (active)
        {
            _drawables.Add(drawable);
            _drawOrderDirty = true;
        }
        else
        {
            _drawables.Remove(drawable);
        }
    }

    /// <summary>The active drawables in hierarchy order: parents before children, roots in their order, components in add order.</summary>
    public List<NodeComponent> Drawables
    {
        get
        {
            if (_drawOrderDirty)
            {
                _drawOrderDirty = false;
                if (_drawables.Count > 1) _drawables.Sort(HierarchyOrder.CompareComponents);
            }
            return _drawables;
        }
    }

    public T? FindAny<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed || c is not T t) continue;
            if (!includeInactive && !c.NodeUnchecked!.ActiveInHierarchyUnchecked) continue;
            return t;
        }
        return null;
    }

    // ---------------------------------------------------------------- build scope

    public void TouchInBuild(Node node)
    {
        if (_buildDepth == 0 || node.BuildTouched) return;
        node.BuildTouched = true;
        _touched.Add(node);
    }

    public void BeginBuild() => _buildDepth++;

    /// <summary>
    /// Ends a build: when the outermost one ends, every component added during it gets <c>OnCreated</c> (pre-order over
    /// each built tree), and only then the active ones get <c>OnActivated</c>. A node destroyed by a created hook builds
    /// nothing further.
    /// </summary>
    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0) return;

        // The lists are copied onto rented arrays: a created hook may start and end a build of its own meanwhile.
        var touchedCount = _touched.Count;
        var touched = Snapshot(_touched);
        _touched.Clear();
        var tops = ArrayPool<Node>.Shared.Rent(Math.Max(touchedCount, 1));
        var topCount = 0;
        try
        {
            for (var i = 0; i < touchedCount; i++)
            {
                var n = touched[i];
                var hasTouchedAncestor = false;
                for (var p = n.ParentUnchecked; p is not null; p = p.ParentUnchecked)
                    if (p.BuildTouched) { hasTouchedAncestor = true; break; }
                if (!hasTouchedAncestor) tops[topCount++] = n;
            }
            for (var i = 0; i < touchedCount; i++) touched[i].BuildTouched = false;

            for (var i = 0; i < topCount; i++) RunCreatedPass(tops[i]);
            for (var i = 0; i < topCount; i++) RunActivatedPass(tops[i]);
        }
        finally
        {
            GiveBack(touched, touchedCount);
            GiveBack(tops, topCount);
        }
    }

    // A copy of the list on a rented array, for a pass during which the list may change.
    static Node[] Snapshot(List<Node> nodes)
    {
        var copy = ArrayPool<Node>.Shared.Rent(Math.Max(nodes.Count, 1));
        nodes.CopyTo(copy);
        return copy;
    }

    static void GiveBack(Node[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<Node>.Shared.Return(copy);
    }

    static void RunCreatedPass(Node node)
    {
        if (node.IsDestroyed) return;
        var components = node.ComponentsUnchecked;
        for (var i = 0; i < components.Count; i++)
        {
            if (node.IsDestroyed) return;
            var c = components[i];
            if (c.PendingCreate) c.RunCreated();
        }
        EachChildStillUnder(node, CreatedPass);
    }

    static void RunActivatedPass(Node node)
    {
        if (node.IsDestroyed) return;
        var components = node.ComponentsUnchecked;
        for (var i = 0; i < components.Count; i++)
        {
            if (node.IsDestroyed) return;
            components[i].Reconcile();
        }
        EachChildStillUnder(node, ActivatedPass);
    }

    static readonly Action<Node> CreatedPass = RunCreatedPass, ActivatedPass = RunActivatedPass;

    // A pass may move or destroy children, so it walks a copy and skips a child that left the node meanwhile.
    static void EachChildStillUnder(Node node, Action<Node> pass)
    {
        var children = node.ChildrenUnchecked;
        var count = children.Count;
        if (count == 0) return;
        var snapshot = Snapshot(children);
        try
        {
            for (var i = 0; i < count; i++)
                if (snapshot[i].ParentUnchecked == node) pass(snapshot[i]);
        }
        finally { GiveBack(snapshot, count); }
    }
}

/// <summary>Ends a build scope when disposed (see <see cref="EngineHost.BeginBuild"/>).</summary>
public readonly struct BuildScope : IDisposable
{
    readonly EngineHost? _host;
    internal BuildScope(EngineHost host) => _host = host;
    public void Dispose() => _host?.World.EndBuild();
}
