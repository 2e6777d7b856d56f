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
    readonly List<NodeComponent> _framed = new();
    readonly List<NodeComponent> _lateFramed = new();
    readonly List<Node> _touched = new();
    long _lastNodeId;
    int _buildDepth;
    int _destroyedComponents;

    internal World(EngineHost host) => Host = host;

    public EngineHost Host { get; }
    public List<Node> Roots => _roots;
    /// <summary>Every component, in creation order.</summary>
    public List<NodeComponent> Components => _components;
    /// <summary>Components with a first-frame, frame or late-frame hook, in creation order.</summary>
    public List<NodeComponent> FramedComponents => _framed;
    /// <summary>Components with a late-frame hook, in creation order.</summary>
    public List<NodeComponent> LateFramedComponents => _lateFramed;
    public bool InBuild => _buildDepth > 0;

    public static World OfCurrentHost() =>
        EngineHost.Current?.World ?? throw new InvalidOperationException("No engine host is running; create an EngineHost (or HeadlessHost) first.");

    public long NextNodeId() => ++_lastNodeId;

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
        _components.Add(component);
        if (component.Hooks != FrameHooks.None) _framed.Add(component);
        if ((component.Hooks & FrameHooks.LateFrame) != 0) _lateFramed.Add(component);
    }

    public void ComponentDestroyed() => _destroyedComponents++;

    public void NodeDestroyed() { }

    /// <summary>Drops destroyed components from the frame list; called between frame passes, never during one.</summary>
    public void CompactComponents()
    {
        if (_destroyedComponents == 0) return;
        _components.RemoveAll(static c => c.IsDestroyed);
        _framed.RemoveAll(static c => c.IsDestroyed);
        _lateFramed.RemoveAll(static c => c.IsDestroyed);
        _destroyedComponents = 0;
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

        var touched = _touched.ToArray();
        _touched.Clear();
        var tops = new List<Node>();
        foreach (var n in touched)
        {
            var hasTouchedAncestor = false;
            for (var p = n.ParentUnchecked; p is not null; p = p.ParentUnchecked)
                if (p.BuildTouched) { hasTouchedAncestor = true; break; }
            if (!hasTouchedAncestor) tops.Add(n);
        }
        foreach (var n in touched) n.BuildTouched = false;

        foreach (var top in tops) RunCreatedPass(top);
        foreach (var top in tops) RunActivatedPass(top);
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
        foreach (var child in node.ChildrenUnchecked.ToArray())
            if (child.ParentUnchecked == node) RunCreatedPass(child);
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
        foreach (var child in node.ChildrenUnchecked.ToArray())
            if (child.ParentUnchecked == node) RunActivatedPass(child);
    }
}

/// <summary>Ends a build scope when disposed (see <see cref="EngineHost.BeginBuild"/>).</summary>
public readonly struct BuildScope : IDisposable
{
    readonly EngineHost? _host;
    internal BuildScope(EngineHost host) => _host = host;
    public void Dispose() => _host?.World.EndBuild();
}
