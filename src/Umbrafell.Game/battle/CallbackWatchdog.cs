using System.Globalization;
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

    // A waiting guard. Entries are reused; the wrapper handed out is bound to a ticket of its own, which lets go of
    // its entry when the guard runs, so a stale wrapper can never reach the entry's next guard.
    sealed class Entry
    {
        public int id;
        public string tag = "";
        public int tagNumber = -1; // a numbered tag is kept in parts and joined only for a log line
        public float deadline;
        public Action? callback;
        public Ticket? ticket;

        // Runs the callback once, whoever comes first: the wrapper or the deadline.
        public void Run()
        {
            var cb = callback;
            string tagText = tag;
            int number = tagNumber;
            ticket!.entry = null;
            ticket = null;
            callback = null;
            tag = "";
            Shelf.Push(this);
            if (cb == null) return;
            try { cb(); }
            catch (Exception ex) { Log.Exception(ex, "[CallbackWatchdog] " + (number < 0 ? tagText : tagText + "#" + number.ToString(CultureInfo.InvariantCulture))); }
        }
    }

    sealed class Ticket
    {
        public Entry? entry;
        public readonly Action wrapper;
        // The wrapper's one holder calls it at most once and then lets go of it (see GuardForOneCall).
        public bool heldForOneCall;

        public Ticket() => wrapper = Invoke;

        void Invoke()
        {
            var e = entry;
            if (e == null) return;
            _map.Remove(e.id);
            e.Run();
            if (heldForOneCall) TicketShelf.Push(this);
        }
    }

    static readonly Stack<Entry> Shelf = new();
    static readonly Stack<Ticket> TicketShelf = new();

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
    public static Action Guard(string tag, float timeoutSec, Action? cb) => Guard(tag, -1, timeoutSec, cb);

    /// <summary>
    /// As <see cref="Guard(string, float, Action?)"/> with the tag <c>tag + "#" + number</c>, which is only written
    /// out when a log line names it, so a guard that passes quietly builds no string.
    /// </summary>
    public static Action Guard(string tag, int number, float timeoutSec, Action? cb) => Arm(tag, number, timeoutSec, cb, false);

    /// <summary>
    /// As <see cref="Guard(string, int, float, Action?)"/>, for a step whose wrapper goes to one holder that calls it
    /// at most once and keeps it no longer, such as another guard. Once that call has come, the wrapper serves a later
    /// guard; a wrapper whose deadline came first is never handed out again, so a late call still reaches nothing.
    /// </summary>
    public static Action GuardForOneCall(string tag, int number, float timeoutSec, Action? cb) => Arm(tag, number, timeoutSec, cb, true);

    static Action Arm(string tag, int number, float timeoutSec, Action? cb, bool forOneCall)
    {
        _ = Inst;
        var entry = Shelf.Count > 0 ? Shelf.Pop() : new Entry();
        entry.id = ++_nextId;
        entry.tag = tag;
        entry.tagNumber = number;
        entry.deadline = BattleTime.RealTime + MathF.Max(0.01f, timeoutSec);
        entry.callback = cb;
        var ticket = forOneCall && TicketShelf.Count > 0 ? TicketShelf.Pop() : new Ticket();
        ticket.entry = entry;
        ticket.heldForOneCall = forOneCall;
        entry.ticket = ticket;
        _map[entry.id] = entry;
        return ticket.wrapper;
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
            if (_map.Remove(id, out var entry)) entry.Run();
        }
        due.Clear();
        _listPool.Push(due);
    }
}
