using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Umbrafell.Backend;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Events;

public enum EventOutboxKind
{
    Progress = 0,
    Claim = 1,
}

/// <summary>One point report or step claim on its way to the server.</summary>
public sealed class EventOutboxOp
{
    public EventOutboxKind kind;
    public string eventId = "";
    public int delta;
    public string? uniqueEventId;
    public int stepIndex;
    public string? startUtcIso;
    public int attempt;
    public long createdUtcTicks;
    public long nextRetryUtcTicks;
}

/// <summary>
/// The event reports and claims between the missions and the server. Each entry is stored as a preference before
/// anything is sent and keeps its report id across resends and restarts, so the server counts it once. One pump sends
/// the due entries one at a time, oldest first, waiting longer after each failure that may pass; it drops an entry
/// the server ruled on, or one whose window is no longer the event's local one. Past 50 entries the oldest reports
/// go first; claims are kept longest.
/// </summary>
public sealed class EventOutbox(PreferenceStore? prefs)
{
    public const string PrefsKey = "EventOutbox_v1";
    public const int Capacity = 50;
    const double IdlePollSeconds = 0.5;

    static readonly JsonSerializerOptions StoredForm = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    List<EventOutboxOp> _eventOutbox = new();
    bool _eventOutboxLoaded, _eventOutboxRunnerActive, _eventOutboxInFlight;

    /// <summary>The device's UTC clock, which the back-off reads; a test may set it.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => Data.UfTimeService.DeviceUtcNow;

    /// <summary>Sends one entry and reports the result, the answer already written into the save; the real route unless a test sets it.</summary>
    public Func<EventOutboxOp, Action<EventService.CsResult<object>>, IEnumerator> Send { get; set; } = EventService.SendOutboxOp;

    /// <summary>The wait after an entry's n-th failure; <see cref="ComputeBackoffSeconds"/> unless a test sets it.</summary>
    public Func<int, int> BackoffSeconds { get; set; } = ComputeBackoffSeconds;

    public IReadOnlyList<EventOutboxOp> Ops
    {
        get
        {
            EnsureLoaded();
            return _eventOutbox;
        }
    }

    public bool IsPumping => _eventOutboxRunnerActive;
    public bool InFlight => _eventOutboxInFlight;

    public void EnqueueProgress(string eventId, int delta, string stableReqId, string? fixedStartIso, bool saveNow, bool kickNow)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(eventId)) return;
        long now = UtcNow().Ticks;
        _eventOutbox.Add(new EventOutboxOp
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
        _eventOutbox.Add(new EventOutboxOp
        {
            kind = EventOutboxKind.Claim, eventId = eventId, stepIndex = stepIndex, startUtcIso = start,
            createdUtcTicks = now, nextRetryUtcTicks = now,
        });
        if (_eventOutbox.Count > Capacity) Drop(_eventOutbox.Count - Capacity, "over the cap");
        Save();
        Kick();
    }

    public bool IsClaimPending(string eventId, string? startUtcIso, int stepIndex)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(eventId)) return false;
        foreach (var op in _eventOutbox)
            if (op.kind == EventOutboxKind.Claim && string.Equals(op.eventId, eventId, StringComparison.Ordinal) && op.stepIndex == stepIndex
                && (string.IsNullOrEmpty(startUtcIso) || string.IsNullOrEmpty(op.startUtcIso)
                    || string.Equals(op.startUtcIso, startUtcIso, StringComparison.Ordinal)))
                return true;
        return false;
    }

    /// <summary>Over the cap the oldest reports go first, stepping over claims; then the oldest of any kind.</summary>
    public void TrimOutboxPreferDropProgress(int cap)
    {
        if (_eventOutbox.Count <= cap) return;
        for (int i = 0; i < _eventOutbox.Count && _eventOutbox.Count > cap;)
        {
            if (_eventOutbox[i].kind == EventOutboxKind.Progress)
            {
                Log.Warn($"[EventOutbox] {_eventOutbox[i].delta} points of {_eventOutbox[i].eventId} dropped over the cap.");
                _eventOutbox.RemoveAt(i);
            }
            else i++;
        }
        if (_eventOutbox.Count > cap) Drop(_eventOutbox.Count - cap, "over the cap");
    }

    void Drop(int count, string why)
    {
        for (int i = 0; i < count; i++)
            Log.Warn($"[EventOutbox] {_eventOutbox[i].kind} of {_eventOutbox[i].eventId} dropped {why}.");
        _eventOutbox.RemoveRange(0, count);
    }

    /// <summary>Waits after the 1st, 2nd, 3rd ... failure: 2, 5, 10, 20, 40, 60, then 120 s for ever.</summary>
    public static int ComputeBackoffSeconds(int attempt) => attempt switch
    {
        < 2 => 2,
        2 => 5,
        3 => 10,
        4 => 20,
        5 => 40,
        6 => 60,
        _ => 120,
    };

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

    public void Kick()
    {
        EnsureLoaded();
        if (_eventOutboxRunnerActive) return;
        _eventOutboxRunnerActive = true;
        CoroutineRunner.Instance.StartRoutine(EventOutboxPump());
    }

    IEnumerator EventOutboxPump()
    {
        while (true)
        {
            EnsureLoaded();
            if (_eventOutboxInFlight)
            {
                yield return null;
                continue;
            }
            if (_eventOutbox.Count == 0)
            {
                _eventOutboxRunnerActive = false;
                yield break;
            }
            long now = UtcNow().Ticks;
            EventOutboxOp? due = null;
            foreach (var op in _eventOutbox)
                if (op.nextRetryUtcTicks <= now && (due == null || op.createdUtcTicks < due.createdUtcTicks))
                    due = op;
            if (due == null)
            {
                yield return Wait.RealSeconds(IdlePollSeconds);
                continue;
            }

            _eventOutboxInFlight = true;
            if (!IsSameWindowOrUnknown(due.eventId, due.startUtcIso))
            {
                Log.Warn($"[EventOutbox] {due.kind} of {due.eventId} belongs to a window that has passed; dropped.");
                DropRuled(due);
                _eventOutboxInFlight = false;
                continue;
            }

            EventService.CsResult<object>? result = null;
            IEnumerator send;
            try
            {
                send = Send(due, r => result = r);
            }
            catch (Exception ex)
            {
                Log.Warn($"[EventOutbox] The send could not start: {ex.Message}");
                send = Nothing();
            }
            yield return send;

            if (result is { Ok: true })
            {
                // Out of the outbox before the views look, so a claimed step no longer reads as waiting.
                _eventOutbox.Remove(due);
                Save();
                EventManager.Instance?.PulseUI();
            }
            else if (IsRetryable(result))
            {
                due.attempt++;
                due.nextRetryUtcTicks = UtcNow().AddSeconds(BackoffSeconds(due.attempt)).Ticks;
                Save();
            }
            else
            {
                Log.Warn($"[EventOutbox] {due.kind} of {due.eventId} refused ({result!.ErrorCode}); dropped.");
                DropRuled(due);
            }
            _eventOutboxInFlight = false;
        }

        static IEnumerator Nothing() { yield break; }
    }

    void DropRuled(EventOutboxOp op)
    {
        _eventOutbox.Remove(op);
        Save();
        EventService.MarkDirty();
        EventManager.Instance?.PulseUI();
    }

    public void EnsureLoaded()
    {
        if (_eventOutboxLoaded) return;
        _eventOutboxLoaded = true;
        var text = prefs?.GetString(PrefsKey, "") ?? "";
        if (text.Length == 0) return;
        try
        {
            _eventOutbox = JsonSerializer.Deserialize<List<EventOutboxOp>>(text, StoredForm)?.Where(o => o != null).ToList() ?? new();
        }
        catch (JsonException ex)
        {
            Log.Warn($"[EventOutbox] The stored outbox could not be read and starts empty: {ex.Message}");
            _eventOutbox = new();
        }
    }

    public void Save()
    {
        if (prefs == null) return;
        try
        {
            prefs.SetString(PrefsKey, JsonSerializer.Serialize(_eventOutbox, StoredForm));
            prefs.Save();
        }
        catch (Exception ex)
        {
            Log.Warn($"[EventOutbox] The outbox could not be stored: {ex.Message}");
        }
    }
}
