using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Umbrafell.Backend;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;
using Umbrafell.Missions;

namespace Umbrafell.Events;

public enum EventOutboxKind
{
    Progress = 0,
    Claim = 1,
}

/// <summary>One point report or step claim on its way to the server.</summary>
public sealed class EventOutboxOp : OutboxEntry
{
    public EventOutboxKind kind;
    public string eventId = "";
    public int delta;
    public string? uniqueEventId;
    public int stepIndex;
    public string? startUtcIso;
}

/// <summary>
/// The event reports and claims between the missions and the server. Each entry is stored as a preference before
/// anything is sent and keeps its report id across resends and restarts, so the server counts it once. One pump sends
/// the due entries one at a time, oldest first, waiting longer after each failure that may pass; it drops an entry
/// the server ruled on, or one whose window is no longer the event's local one. Past 50 entries the oldest reports
/// go first; claims are kept longest.
/// </summary>
public sealed class EventOutbox(PreferenceStore? prefs)
    : StoredOutbox<EventOutboxOp>(prefs, PrefsKey, "EventOutbox", StoredForm, ComputeBackoffSeconds)
{
    public const string PrefsKey = "EventOutbox_v1";
    public const int Capacity = 50;

    static readonly JsonSerializerOptions StoredForm = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Sends one entry and reports the result, the answer already written into the save; the real route unless a test sets it.</summary>
    public Func<EventOutboxOp, Action<EventService.CsResult<object>>, IEnumerator> Send { get; set; } = EventService.SendOutboxOp;

    public IReadOnlyList<EventOutboxOp> Ops
    {
        get
        {
            EnsureLoaded();
            return Entries;
        }
    }

    public void EnqueueProgress(string eventId, int delta, string stableReqId, string? fixedStartIso, bool saveNow, bool kickNow)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(eventId)) return;
        long now = UtcNow().Ticks;
        Entries.Add(new EventOutboxOp
        {
            kind = EventOutboxKind.Progress, eventId = eventId, delta = Math.Max(1, delta), uniqueEventId = stableReqId,
            startUtcIso = fixedStartIso ?? "", createdUtcTicks = now, nextRetryUtcTicks = now,
        });
        TrimOutboxPreferDropProgress(Capacity);
        if (saveNow) Save();
        if (kickNow) Kick();
    }

    public void EnqueueClaim(string eventId, int stepIndex, string? startUtcIso)
    {
        EnsureLoaded();
        var start = string.IsNullOrEmpty(startUtcIso) ? EventService.FindLocalEntry(eventId, "")?.startDateTimeString ?? "" : startUtcIso;
        if (IsClaimPending(eventId, start, stepIndex)) return;
        long now = UtcNow().Ticks;
        Entries.Add(new EventOutboxOp
        {
            kind = EventOutboxKind.Claim, eventId = eventId, stepIndex = stepIndex, startUtcIso = start,
            createdUtcTicks = now, nextRetryUtcTicks = now,
        });
        if (Entries.Count > Capacity) Drop(Entries.Count - Capacity, "over the cap");
        Save();
        Kick();
    }

    public bool IsClaimPending(string eventId, string? startUtcIso, int stepIndex)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(eventId)) return false;
        foreach (var op in Entries)
            if (op.kind == EventOutboxKind.Claim && string.Equals(op.eventId, eventId, StringComparison.Ordinal) && op.stepIndex == stepIndex
                && (string.IsNullOrEmpty(startUtcIso) || string.IsNullOrEmpty(op.startUtcIso)
                    || string.Equals(op.startUtcIso, startUtcIso, StringComparison.Ordinal)))
                return true;
        return false;
    }

    /// <summary>Over the cap the oldest reports go first, stepping over claims; then the oldest of any kind.</summary>
    public void TrimOutboxPreferDropProgress(int cap)
    {
        if (Entries.Count <= cap) return;
        // One pass, as a stored outbox of any length may arrive here.
        int excess = Entries.Count - cap;
        var kept = new List<EventOutboxOp>(Entries.Count);
        foreach (var op in Entries)
        {
            if (excess > 0 && op.kind == EventOutboxKind.Progress)
            {
                Log.Warn($"[EventOutbox] {op.delta} points of {op.eventId} dropped over the cap.");
                excess--;
            }
            else kept.Add(op);
        }
        Entries = kept;
        if (Entries.Count > cap) Drop(Entries.Count - cap, "over the cap");
    }

    void Drop(int count, string why)
    {
        for (int i = 0; i < count; i++)
            Log.Warn($"[EventOutbox] {Entries[i].kind} of {Entries[i].eventId} dropped {why}.");
        Entries.RemoveRange(0, count);
    }

    /// <summary>Waits after the 1st, 2nd, 3rd ... failure: 2, 5, 10, 20, 40, 60, then 120 s for ever.</summary>
    public static int ComputeBackoffSeconds(int attempt) => GrowingBackoff(attempt, 120);

    /// <summary>No result, or a failure that kept the server from ruling; every other refusal is final.</summary>
    public static bool IsRetryable<T>(EventService.CsResult<T>? r) =>
        r == null || (!r.Ok && r.ErrorCode is { } code
                      && (code.Equals("Network", StringComparison.OrdinalIgnoreCase) || code.Equals("ParseError", StringComparison.OrdinalIgnoreCase)
                          || code.Equals("BadResponse", StringComparison.OrdinalIgnoreCase) || code.Equals("TxAborted", StringComparison.OrdinalIgnoreCase)));

    /// <summary>An entry of no window, or of the window the event's local entry is in now.</summary>
    public static bool IsSameWindowOrUnknown(string eventId, string? opStartIso)
    {
        if (string.IsNullOrEmpty(opStartIso)) return true;
        var local = EventService.FindLocalEntry(eventId, "");
        return local == null || string.Equals(local.startDateTimeString, opStartIso, StringComparison.Ordinal);
    }

    protected override IEnumerator Deliver(EventOutboxOp due)
    {
        if (!IsSameWindowOrUnknown(due.eventId, due.startUtcIso))
        {
            Log.Warn($"[EventOutbox] {due.kind} of {due.eventId} belongs to a window that has passed; dropped.");
            DropRuled(due);
            yield break;
        }
        EventService.CsResult<object>? result = null;
        yield return SendOf(due, () => Send(due, r => result = r));
        if (result is { Ok: true })
        {
            // Out of the outbox before the views look, so a claimed step no longer reads as waiting.
            Entries.Remove(due);
            Save();
            EventManager.Instance?.PulseUI();
        }
        else if (IsRetryable(result))
        {
            Postpone(due);
            Save();
        }
        else
        {
            Log.Warn($"[EventOutbox] {due.kind} of {due.eventId} refused ({result!.ErrorCode}); dropped.");
            DropRuled(due);
        }
    }

    /// <summary>Stored text from elsewhere is held to what queuing makes: reports of at least 1 point, and the cap.</summary>
    protected override void OnLoaded()
    {
        bool mended = false;
        foreach (var op in Entries.Where(o => o.kind == EventOutboxKind.Progress && o.delta < 1))
        {
            op.delta = 1;
            mended = true;
        }
        if (Entries.Count > Capacity)
        {
            TrimOutboxPreferDropProgress(Capacity);
            mended = true;
        }
        if (mended) Save();
    }

    void DropRuled(EventOutboxOp op)
    {
        Entries.Remove(op);
        Save();
        EventService.MarkDirty();
        EventManager.Instance?.PulseUI();
    }
}
