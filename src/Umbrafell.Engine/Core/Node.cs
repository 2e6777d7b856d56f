using System.Buffers;
using System.Text;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Core;

/// <summary>
/// An object of the scene hierarchy: a name, tag and layer, an own active flag, a parent with ordered children,
/// components and a <see cref="Placement"/>. Created nodes belong to the current host's world.
/// </summary>
public sealed class Node : IEngineObject
{
    readonly World _world;
    // A node without children or components shares these empty lists; its own are made on the first add.
    static readonly List<Node> NoChildren = new(0);
    static readonly List<NodeComponent> NoComponents = new(0);
    List<Node> _children = NoChildren;
    List<NodeComponent> _components = NoComponents;
    readonly Placement _placement;
    Node? _parent;
    string _tag = "";
    string _layerName = "Default";
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _destroyed;
    bool _destroying;
    internal bool KeepAcrossLoadsFlag;
    internal bool BuildTouched;
    /// <summary>What the UI layout still has to do at or below this node (see <see cref="LayoutMarks"/>).</summary>
    internal byte LayoutFlags;
    /// <summary>Which kinds of layout component the node carries.</summary>
    internal LayoutRole LayoutRoles;

    /// <summary>Creates a node under <paramref name="parent"/> (keeping an identity local placement), or as a root.</summary>
    public Node(string name = "Node", Node? parent = null)
        : this(World.OfCurrentHost(), name, parent)
    {
    }

    internal Node(World world, string name, Node? parent)
    {
        _world = world;
        Name = name;
        Id = world.NextNodeId();
        _placement = new Placement(this);
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            if (parent._world != world) throw new InvalidOperationException("A node cannot be parented into another host's world.");
            _parent = parent;
            parent.OwnChildren().Add(this);
        }
        else
        {
            world.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
        world.TouchInBuild(this);
    }

    /// <summary>Positive, in creation order, never reused.</summary>
    public long Id { get; }

    /// <summary>The node's name; stays readable after destruction for logging.</summary>
    public string Name { get; set; }

    public bool IsDestroyed => _destroyed;

    public string Tag
    {
        get { ThrowIfDestroyed(); return _tag; }
        set { ThrowIfDestroyed(); _tag = value ?? ""; }
    }

    public string LayerName
    {
        get { ThrowIfDestroyed(); return _layerName; }
        set { ThrowIfDestroyed(); _layerName = value ?? ""; }
    }

    public Placement Placement
    {
        get { ThrowIfDestroyed(); return _placement; }
    }

    /// <summary>The node's own flag, regardless of its parents.</summary>
    public bool ActiveSelf
    {
        get { ThrowIfDestroyed(); return _activeSelf; }
    }

    /// <summary>Active itself and all its parents.</summary>
    public bool ActiveInHierarchy
    {
        get { ThrowIfDestroyed(); return _activeInHierarchy; }
    }

    internal bool ActiveInHierarchyUnchecked => _activeInHierarchy;

    public Node? Parent
    {
        get { ThrowIfDestroyed(); return _parent; }
    }

    internal Node? ParentUnchecked => _parent;

    /// <summary>The topmost ancestor (the node itself for a root).</summary>
    public Node Root
    {
        get
        {
            ThrowIfDestroyed();
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    /// <summary>True when this node's root was marked to survive scene loads.</summary>
    public bool IsKeptAcrossLoads => Root.KeepAcrossLoadsFlag;

    public int ChildCount
    {
        get { ThrowIfDestroyed(); return _children.Count; }
    }

    public Node GetChild(int index)
    {
        ThrowIfDestroyed();
        return _children[index];
    }

    internal List<Node> ChildrenUnchecked => _children;

    List<Node> OwnChildren() => ReferenceEquals(_children, NoChildren) ? _children = new() : _children;

    /// <summary>Makes room for <paramref name="count"/> children at once, for a parent that is about to take many.</summary>
    public void EnsureChildCapacity(int count)
    {
        ThrowIfDestroyed();
        OwnChildren().EnsureCapacity(count);
    }
    internal List<NodeComponent> ComponentsUnchecked => _components;

    /// <summary>Position among the parent's children (or among the roots). Setting it moves the node.</summary>
    public int SiblingIndex
    {
        get
        {
            ThrowIfDestroyed();
            return _parent is null ? _world.Roots.IndexOf(this) : _parent._children.IndexOf(this);
        }
        set
        {
            ThrowIfDestroyed();
            var list = _parent is null ? _world.Roots : _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _world.HierarchyChanged();
            LayoutMarks.ChildrenChanged(_parent);
        }
    }

    /// <summary>Moves the node after its siblings, so it is drawn in front of them.</summary>
    public void MoveLast() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of child names ("a/b/c"); the first child of each name wins. Absent gives null.</summary>
    public Node? Find(string path)
    {
        ThrowIfDestroyed();
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in current._children)
            {
                if (!child._destroyed && string.Equals(child.Name, part, StringComparison.Ordinal)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Every descendant, active or not, in pre-order (the node itself not included).</summary>
    public IEnumerable<Node> Descendants()
    {
        ThrowIfDestroyed();
        var stack = new Stack<Node>();
        for (var i = _children.Count - 1; i >= 0; i--) stack.Push(_children[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n._destroyed) continue;
            yield return n;
            for (var i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    /// <summary>"Root/Child/Grandchild", for logs.</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder(Name);
            for (var p = _parent; p is not null; p = p._parent) sb.Insert(0, p.Name + "/");
            return sb.ToString();
        }
    }

    public override string ToString() => _destroyed ? $"{Name} (destroyed)" : Name;

    // ---------------------------------------------------------------- activity

    /// <summary>
    /// Sets the own active flag. Components that stop being active and enabled get <c>OnDeactivated</c> before this
    /// returns, parents before children; routines hosted on nodes that become inactive stop.
    /// </summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        LayoutMarks.ChildrenChanged(_parent);
        RefreshActivity();
    }

    bool ComputeActiveInHierarchy() =>
        !_destroyed && !_destroying && _activeSelf && (_parent is null || _parent._activeInHierarchy);

    /// <summary>
    /// Brings this subtree's cached activity and the components' hooks in line with the flags. It always reads the
    /// current state, so a hook that changes activity again cannot make a change be dispatched twice.
    /// </summary>
    internal void RefreshActivity()
    {
        var want = ComputeActiveInHierarchy();
        if (want == _activeInHierarchy) return;
        _activeInHierarchy = want;
        // Whatever changed below while it was inactive is laid out when it shows again.
        if (want) LayoutMarks.Relayout(this);

        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.Reconcile();
            if (!_activeInHierarchy) c.StopRoutinesOfInactiveHost();
        }

        var count = _children.Count;
        if (count == 0) return;
        var snapshot = ArrayPool<Node>.Shared.Rent(count);
        _children.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = snapshot[i];
                if (child._parent == this && !child._destroyed) child.RefreshActivity();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Node>.Shared.Return(snapshot);
        }
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves the node under <paramref name="parent"/> (null: make it a root), as the last child.</summary>
    public void SetParent(Node? parent, ParentMode mode)
    {
        ThrowIfDestroyed();
        if (IsInDyingTree(this) || (parent is not null && IsInDyingTree(parent)))
        {
            // Moving a node into or out of a tree that is being destroyed would leave it half destroyed.
            Log.Warn($"[Node] \"{Name}\" cannot change parent while it or its new parent is being destroyed.");
            return;
        }
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            if (parent._world != _world) throw new InvalidOperationException("A node cannot be parented into another host's world.");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"Cannot parent \"{Name}\" under itself or its own descendant \"{parent.Name}\".");
        }
        if (parent == _parent) return;

        var keepWorld = mode == ParentMode.KeepWorld;
        var position = keepWorld ? _placement.Position : default;
        var rotation = keepWorld ? _placement.Rotation : 0f;
        var scale = keepWorld ? _placement.LossyScale : default;

        var oldParent = _parent;
        if (_parent is null) _world.RemoveRoot(this);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null) _world.AddRoot(this);
        else parent.OwnChildren().Add(this);

        if (keepWorld) _placement.SetWorld(position, rotation, scale);
        _world.HierarchyChanged();
        LayoutMarks.ChildrenChanged(oldParent);
        LayoutMarks.ChildrenChanged(parent);
        LayoutMarks.Relayout(this);
        RefreshActivity();
    }

    // ---------------------------------------------------------------- components

    /// <summary>
    /// Adds a new component. <paramref name="init"/> sets its fields before any hook runs; then, outside a build,
    /// <c>OnCreated</c> and (when active) <c>OnActivated</c> run at once. Inside a build they run when the build ends.
    /// </summary>
    public T Add<T>(Action<T>? init = null) where T : NodeComponent, new() => Add(new T(), init);

    /// <summary>Adds a component constructed by the caller; same hooks as <see cref="Add{T}(Action{T})"/>.</summary>
    public T Add<T>(T component, Action<T>? init = null) where T : NodeComponent
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(component);
        if (component.NodeUnchecked is not null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Attach(this);
        if (ReferenceEquals(_components, NoComponents)) _components = new();
        _components.Add(component);
        _world.RegisterComponent(component);
        LayoutMarks.Attaching(component);
        init?.Invoke(component);
        LayoutMarks.Added(component);
        if (_world.InBuild)
        {
            component.PendingCreate = true;
            _world.TouchInBuild(this);
        }
        else
        {
            component.RunCreated();
            if (!component.IsDestroyed) component.Reconcile();
        }
        return component;
    }

    /// <summary>The first component of the type, in add order, or null.</summary>
    public T? Get<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>All components of the type on this node, in add order.</summary>
    public List<T> GetAll<T>(List<T>? into = null) where T : class
    {
        ThrowIfDestroyed();
        into ??= new List<T>();
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        return into;
    }

    /// <summary>First component of the type on this node or below, pre-order with the node itself first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindInSubtree<T>(this, includeInactive);
    }

    static T? FindInSubtree<T>(Node node, bool includeInactive) where T : class
    {
        if (node._destroyed || (!includeInactive && !node._activeInHierarchy)) return null;
        foreach (var c in node._components)
            if (c is T t) return t;
        foreach (var child in node._children)
        {
            var found = FindInSubtree<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this node and below, pre-order.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        ThrowIfDestroyed();
        into ??= new List<T>();
        CollectInSubtree(this, includeInactive, into);
        return into;
    }

    static void CollectInSubtree<T>(Node node, bool includeInactive, List<T> into) where T : class
    {
        if (node._destroyed || (!includeInactive && !node._activeInHierarchy)) return;
        foreach (var c in node._components)
            if (c is T t) into.Add(t);
        foreach (var child in node._children) CollectInSubtree(child, includeInactive, into);
    }

    /// <summary>The first component of the type anywhere in the current host's world (scene and persistent), in creation order.</summary>
    public static T? FindAny<T>(bool includeInactive = false) where T : class =>
        World.OfCurrentHost().FindAny<T>(includeInactive);

    // ---------------------------------------------------------------- destruction

    /// <summary>
    /// Destroys the node and its subtree at once: <c>OnDeactivated</c> for what was active, then <c>OnDestroyed</c>
    /// children first; routines stop. A second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed || _destroying) return;
        _destroying = true;
        RefreshActivity();
        RunDestroyedHooks(this);
        MarkDestroyed(this);
        if (_parent is null) _world.RemoveRoot(this);
        else _parent._children.Remove(this);
        LayoutMarks.ChildrenChanged(_parent);
    }

    static void RunDestroyedHooks(Node node)
    {
        // The hooks may move children, so they run over a copy, on a rented array.
        var count = node._children.Count;
        if (count > 0)
        {
            var children = ArrayPool<Node>.Shared.Rent(count);
            node._children.CopyTo(children);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var child = children[i];
                    if (!child._destroyed && child._parent == node) RunDestroyedHooks(child);
                }
            }
            finally
            {
                Array.Clear(children, 0, count);
                ArrayPool<Node>.Shared.Return(children);
            }
        }
        for (var i = 0; i < node._components.Count; i++) node._components[i].RunDestroyed();
    }

    static void MarkDestroyed(Node node)
    {
        foreach (var child in node._children) MarkDestroyed(child);
        foreach (var c in node._components) c.MarkDestroyed();
        node._destroyed = true;
        node._activeInHierarchy = false;
        node._world.NodeDestroyed();
    }

    static bool IsInDyingTree(Node node)
    {
        for (var n = node; n is not null; n = n._parent)
            if (n._destroying) return true;
        return false;
    }

    internal void ThrowIfDestroyed()
    {
        if (_destroyed) throw new ObjectDestroyedException(Name);
    }

    internal World World => _world;
}
