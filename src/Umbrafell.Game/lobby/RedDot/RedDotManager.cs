using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// The lobby's badge tree: for each key whether it is lit and a count, pushed to whoever listens to that key. The
/// sources write the leaves; a parent (the shop, the quests) is lit when any child is, with their counts summed.
/// A write that changes nothing tells nobody, and a refresh runs at most once per frame however many ask.
/// </summary>
public sealed class RedDotManager
{
    static readonly (RedDotKey Parent, RedDotKey Child)[] Links =
    [
        (RedDotKey.Shop, RedDotKey.ShopStarterSideMenu), (RedDotKey.Shop, RedDotKey.ShopDailySideMenu),
        (RedDotKey.Quest, RedDotKey.QuestDaily), (RedDotKey.Quest, RedDotKey.QuestWeekly),
        (RedDotKey.Quest, RedDotKey.QuestMonthly), (RedDotKey.Quest, RedDotKey.QuestProcess),
    ];

    static long _lastRefreshFrame = -1;

    public static RedDotManager? Instance { get; private set; }

    /// <summary>Raised once a manager has built its keys; binders waiting for one bind then.</summary>
    public static event Action? OnInitialized;

    readonly Dictionary<RedDotKey, bool> _boolStates = new();
    readonly Dictionary<RedDotKey, int> _countStates = new();
    readonly Dictionary<RedDotKey, Action<bool, int>?> _listeners = new();
    readonly Dictionary<RedDotKey, HashSet<RedDotKey>> _childrenByParent = new();
    readonly Dictionary<RedDotKey, HashSet<RedDotKey>> _parentsByChild = new();
    readonly List<IRedDotSource> _sources = new();

    /// <summary>Makes the lobby scene's manager; a lobby built again replaces the one its predecessor left.</summary>
    public static RedDotManager Create(params IRedDotSource[] sources)
    {
        var manager = new RedDotManager();
        Instance = manager;
        foreach (var key in Enum.GetValues<RedDotKey>())
        {
            if (key == RedDotKey.None) continue;
            manager._boolStates[key] = false;
            manager._countStates[key] = 0;
        }
        foreach (var (parent, child) in Links) manager.AddParentChild(parent, child);
        foreach (var source in sources) manager.RegisterSource(source);
        var handlers = OnInitialized;
        handlers?.Invoke();
        manager.RefreshAll();
        return manager;
    }

    /// <summary>The lobby scene that held this manager is gone.</summary>
    public static void Release(RedDotManager manager)
    {
        if (ReferenceEquals(Instance, manager)) Instance = null;
    }

    internal static void ResetForTests()
    {
        Instance = null;
        _lastRefreshFrame = -1;
    }

    public static bool TryGet(out RedDotManager manager)
    {
        manager = Instance!;
        return manager != null;
    }

    /// <summary>What feature code calls after changing something a badge reads: at most one refresh per frame.</summary>
    public static void TryRefreshAll()
    {
        long frame = EngineHost.Current?.Clock.FrameCount ?? -2;
        if (frame == _lastRefreshFrame) return;
        _lastRefreshFrame = frame;
        if (TryGet(out var manager)) manager.RefreshAll();
    }

    public void RegisterSource(IRedDotSource? source)
    {
        if (source == null || _sources.Any(s => ReferenceEquals(s, source))) return;
        _sources.Add(source);
    }

    public void UnregisterSource(IRedDotSource? source) => _sources.RemoveAll(s => ReferenceEquals(s, source));

    /// <summary>Times every source ran (tests and benchmarks).</summary>
    public int RefreshCount { get; private set; }

    public void RefreshAll()
    {
        if (_sources.Count == 0) return;
        RefreshCount++;
        foreach (var source in _sources.ToArray())
        {
            try
            {
                source.Refresh();
            }
            catch (Exception ex)
            {
                Log.Warn("[RedDot] Source " + source.GetType().Name + " threw: " + ex.Message);
            }
        }
    }

    public void Set(RedDotKey key, bool on)
    {
        bool had = _boolStates.TryGetValue(key, out var old);
        _boolStates[key] = on;
        if (had && old == on) return;
        Notify(key);
        PropagateUp(key);
    }

    public void SetCount(RedDotKey key, int count)
    {
        count = Math.Max(0, count);
        bool had = _countStates.TryGetValue(key, out var old);
        _countStates[key] = count;
        if (had && old == count) return;
        Notify(key);
        PropagateUp(key);
    }

    public bool Get(RedDotKey key) => _boolStates.GetValueOrDefault(key);

    public int GetCount(RedDotKey key) => _countStates.GetValueOrDefault(key);

    public void Bind(RedDotKey key, Action<bool, int>? listener, bool invokeNow)
    {
        if (listener == null) return;
        _listeners[key] = _listeners.GetValueOrDefault(key) + listener;
        if (invokeNow) listener(Get(key), GetCount(key));
    }

    public void Unbind(RedDotKey key, Action<bool, int>? listener)
    {
        if (listener == null || !_listeners.TryGetValue(key, out var current)) return;
        _listeners[key] = current - listener;
    }

    /// <summary>A window's badges, bound in order (a window state calls this when it opens).</summary>
    public static void Bind(RedDotBinder?[] binders)
    {
        foreach (var b in binders) b?.ManualBind();
    }

    public static void Unbind(RedDotBinder?[] binders)
    {
        foreach (var b in binders) b?.ManualUnbind();
    }

    public void AddParentChild(RedDotKey parent, RedDotKey child)
    {
        if (!_childrenByParent.TryGetValue(parent, out var children)) _childrenByParent[parent] = children = new();
        children.Add(child);
        if (!_parentsByChild.TryGetValue(child, out var parents)) _parentsByChild[child] = parents = new();
        parents.Add(parent);
    }

    void Notify(RedDotKey key)
    {
        if (_listeners.GetValueOrDefault(key) is { } listener) listener(Get(key), GetCount(key));
    }

    void PropagateUp(RedDotKey child)
    {
        if (!_parentsByChild.TryGetValue(child, out var parents)) return;
        foreach (var parent in parents)
        {
            bool on = false;
            int sum = 0;
            if (_childrenByParent.TryGetValue(parent, out var children))
                foreach (var c in children)
                {
                    on |= Get(c) || GetCount(c) > 0;
                    sum += GetCount(c);
                }
            bool oldOn = Get(parent);
            int oldSum = GetCount(parent);
            _boolStates[parent] = on;
            _countStates[parent] = sum;
            if (on == oldOn && sum == oldSum) continue;
            Notify(parent);
            PropagateUp(parent);
        }
    }
}
