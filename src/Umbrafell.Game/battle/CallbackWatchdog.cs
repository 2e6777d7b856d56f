using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>
/// Makes sure a completion callback runs exactly once: when the guarded step reports back, or when its
/// real-time deadline passes, whichever comes first. A lost animation callback can therefore never stall a turn.
/// </summary>
public sealed class CallbackWatchdog : NodeComponent
{
    public const string ObjectName = "[CallbackWatchdog]";

    public sealed class Entry
    {
        public int id;
        public string tag = "";
        public float deadline;
        public Action? cb;
    }

    static CallbackWatchdog? _inst;
    static int _nextId;
    static readonly Dictionary<int, Entry> _map = new();
    static readonly Stack<List<int>> _listPool = new();

    /// <summary>The watchdog, created (and kept across scene loads) on first use.</summary>
    public static CallbackWatchdog Inst
    {
        get
        {
            if (_inst.IsAlive())
            {
                if (!_inst.Node.ActiveSelf) _inst.Node.SetActive(true);
                if (!_inst.Enabled) _inst.Enabled = true;
                return _inst;
            }
            var node = new Node(ObjectName);
            Engine.Hosting.EngineHost.Current!.Scenes.KeepAcrossLoads(node);
            return node.Add<CallbackWatchdog>();
        }
    }

    /// <summary>Guards still waiting for their step or deadline.</summary>
    public static int PendingCount => _map.Count;

    protected override void OnCreated()
    {
        if (_inst.IsAlive() && !ReferenceEquals(_inst, this))
        {
            Node.Destroy();
            return;
        }
        // A watchdog of an earlier host cannot fire any more; its entries belong to nobody.
        if (!ReferenceEquals(_inst, this)) _map.Clear();
        _inst = this;
        Host.Scenes.KeepAcrossLoads(Node);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    /// <summary>Returns a wrapper that runs <paramref name="cb"/> at most once: on its first call or after max(timeout, 0.01) s of real time.</summary>
    public static Action Guard(string tag, float timeoutSec, Action? cb)
    {
        _ = Inst;
        int id = ++_nextId;
        bool invoked = false;
        void Wrapper()
        {
            if (invoked) return;
            invoked = true;
            _map.Remove(id);
            if (cb == null) return;
            try { cb(); }
            catch (Exception ex) { Log.Exception(ex, $"[CallbackWatchdog] {tag}"); }
        }
        _map[id] = new Entry { id = id, tag = tag, deadline = BattleTime.RealTime + MathF.Max(0.01f, timeoutSec), cb = Wrapper };
        return Wrapper;
    }

    protected override void OnFrame()
    {
        if (_map.Count == 0) return;
        float now = BattleTime.RealTime;
        var due = _listPool.Count > 0 ? _listPool.Pop() : new List<int>(8);
        foreach (var pair in _map)
            if (pair.Value.deadline <= now) due.Add(pair.Key);
        due.Sort();
        foreach (var id in due)
        {
            if (!_map.Remove(id, out var entry) || entry.cb == null) continue;
            try { entry.cb(); }
            catch (Exception ex) { Log.Exception(ex, $"[CallbackWatchdog] {entry.tag}"); }
        }
        due.Clear();
        _listPool.Push(due);
    }
}
