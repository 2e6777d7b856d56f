using System.Collections;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Quests;

/// <summary>
/// Quest progress on its way to the server. Every batch is stored before anything is sent, keeps its event id
/// across retries and restarts (the server counts an id once), and leaves only when the server has ruled on it.
/// One pump sends the due batches one at a time, oldest first; a batch that could not be delivered waits longer
/// after each failure. Past the cap the waiting batches are merged into one, so no progress is dropped.
/// </summary>
public sealed class QuestOutbox(PreferenceStore? prefs)
{
    public const string OutboxPrefsKey = "QuestOutbox_v1";
    public const int Cap = 50;
    const double IdlePollSeconds = 0.5;

    public sealed class OutboxItem
    {
        public string missionId = "";
        public int delta;
    }

    public sealed class OutboxBatch
    {
        public string uniqueEventId = "";
        public List<OutboxItem> items = new();
        public int attempt;
        public long createdUtcTicks;
        public long nextRetryUtcTicks;
    }

    static readonly JsonSerializerOptions StoredForm = new() { IncludeFields = true };

    List<OutboxBatch> _outbox = new();
    bool _outboxLoaded, _outboxRunnerActive, _outboxInFlight;
    OutboxBatch? _inFlightBatch;

    /// <summary>The UTC clock the pump's back-off reads; the device clock unless a test sets it.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => Data.UfTimeService.DeviceUtcNow;

    /// <summary>Sends one batch and reports the applied reply; the quest service's route unless a test sets it.</summary>
    public Func<OutboxBatch, Action<QuestService.ResultProgressBatch>, IEnumerator> Send { get; set; } = static (batch, done) =>
        QuestService.SendProgressBatch(batch.uniqueEventId,
            batch.items.Select(i => new QuestProgressItem { MissionId = i.missionId, Delta = i.delta }).ToList(), done);

    /// <summary>The wait after a batch's n-th failure; <see cref="ComputeBackoffSeconds"/> unless a test sets it.</summary>
    public Func<int, int> BackoffSeconds { get; set; } = ComputeBackoffSeconds;

    public IReadOnlyList<OutboxBatch> Batches
    {
        get
        {
            EnsureOutboxLoaded();
            return _outbox;
        }
    }

    public bool IsPumping => _outboxRunnerActive;

    public void Enqueue(string? uniqueEventId, IEnumerable<(string MissionId, int Delta)> items)
    {
        EnsureOutboxLoaded();
        var lines = items.Where(i => !string.IsNullOrEmpty(i.MissionId))
            .Select(i => new OutboxItem { missionId = i.MissionId, delta = Math.Max(i.Delta, 1) }).ToList();
        if (lines.Count == 0) return;
        long now = UtcNow().Ticks;
        _outbox.Add(new OutboxBatch
        {
            uniqueEventId = string.IsNullOrEmpty(uniqueEventId) ? QuestService.GenerateUniqueEventId(QuestService.BatchEventPrefix) : uniqueEventId,
            items = lines,
            createdUtcTicks = now,
            nextRetryUtcTicks = now,
        });
        TrimPreferConsolidate(Cap);
        SaveOutbox();
        Kick();
    }

    /// <summary>
    /// Past the cap, every waiting batch becomes one: the deltas summed per mission, the earliest times kept. The
    /// batch in flight stays out of it, so its progress is not sent twice.
    /// </summary>
    public void TrimPreferConsolidate(int cap)
    {
        if (_outbox.Count <= cap) return;
        var waiting = _outbox.Where(b => b != null && b.items != null && !ReferenceEquals(b, _inFlightBatch)).ToList();
        var sums = new Dictionary<string, int>(StringComparer.Ordinal);
        long created = long.MaxValue, retry = long.MaxValue;
        foreach (var batch in waiting)
        {
            foreach (var item in batch.items)
                if (!string.IsNullOrEmpty(item?.missionId))
                    sums[item.missionId] = checked(sums.GetValueOrDefault(item.missionId) + Math.Max(item.delta, 1));
            created = Math.Min(created, batch.createdUtcTicks);
            retry = Math.Min(retry, batch.nextRetryUtcTicks);
        }
        if (sums.Count == 0)
        {
            int drop = _outbox.Count - cap;
            Log.Warn($"[QuestOutbox] {drop} empty batches dropped over the cap.");
            _outbox.RemoveRange(0, drop);
            return;
        }
        _outbox.RemoveAll(b => !ReferenceEquals(b, _inFlightBatch));
        _outbox.Add(new OutboxBatch
        {
            uniqueEventId = QuestService.GenerateUniqueEventId(QuestService.MergedEventPrefix),
            items = sums.Select(kv => new OutboxItem { missionId = kv.Key, delta = kv.Value }).ToList(),
            createdUtcTicks = created,
            nextRetryUtcTicks = retry,
        });
    }

    /// <summary>Waits after the 1st, 2nd, 3rd ... failure: 2, 5, 10, 20, 40, 60, 120, 180, then 300 s for ever.</summary>
    public static int ComputeBackoffSeconds(int attempt) => attempt switch
    {
        < 2 => 2,
        2 => 5,
        3 => 10,
        4 => 20,
        5 => 40,
        6 => 60,
        7 => 120,
        8 => 180,
        _ => 300,
    };

    /// <summary>No reply, a lost connection or an unreadable one is tried again; a ruling of the server is final.</summary>
    public static bool IsRetryable(QuestService.ResultProgressBatch? result) =>
        result == null || (!result.Ok && result.ErrorCode is "Network" or "BadResponse");

    public void Kick()
    {
        EnsureOutboxLoaded();
        if (_outboxRunnerActive) return;
        _outboxRunnerActive = true;
        CoroutineRunner.Instance.StartRoutine(Pump());
    }

    IEnumerator Pump()
    {
        while (true)
        {
            EnsureOutboxLoaded();
            if (_outbox.Count == 0)
            {
                _outboxRunnerActive = false;
                yield break;
            }
            long now = UtcNow().Ticks;
            OutboxBatch? due = null;
            foreach (var b in _outbox)
                if (b.nextRetryUtcTicks <= now && (due == null || b.createdUtcTicks < due.createdUtcTicks))
                    due = b;
            if (due == null)
            {
                yield return Wait.RealSeconds(IdlePollSeconds);
                continue;
            }

            _outboxInFlight = true;
            _inFlightBatch = due;
            QuestService.ResultProgressBatch? result = null;
            IEnumerator send;
            try
            {
                send = Send(due, r => result = r);
            }
            catch (Exception ex)
            {
                Log.Warn($"[QuestOutbox] The send could not start: {ex.Message}");
                send = Nothing();
            }
            yield return send;
            _outboxInFlight = false;
            _inFlightBatch = null;

            if (result is { Ok: true })
            {
                LocalSnapshotStore.ApplySaveVersion(result.SaveVersion, "QuestOutbox");
                _outbox.Remove(due);
            }
            else if (IsRetryable(result))
            {
                due.attempt++;
                due.nextRetryUtcTicks = UtcNow().AddSeconds(BackoffSeconds(due.attempt)).Ticks;
            }
            else
            {
                Log.Warn($"[QuestOutbox] Batch {due.uniqueEventId} refused ({result!.ErrorCode}); its progress is dropped.");
                _outbox.Remove(due);
            }
            SaveOutbox();
        }

        static IEnumerator Nothing() { yield break; }
    }

    public bool InFlight => _outboxInFlight;

    void EnsureOutboxLoaded()
    {
        if (_outboxLoaded) return;
        _outboxLoaded = true;
        var text = prefs?.GetString(OutboxPrefsKey, "") ?? "";
        if (text.Length == 0) return;
        try
        {
            _outbox = JsonSerializer.Deserialize<List<OutboxBatch>>(text, StoredForm)?.Where(b => b != null).ToList() ?? new();
            foreach (var b in _outbox) b.items = (b.items ?? new()).Where(i => i != null).ToList();
        }
        catch (JsonException ex)
        {
            Log.Warn($"[QuestOutbox] The stored outbox could not be read and starts empty: {ex.Message}");
            _outbox = new();
        }
    }

    void SaveOutbox()
    {
        if (prefs == null) return;
        try
        {
            prefs.SetString(OutboxPrefsKey, JsonSerializer.Serialize(_outbox, StoredForm));
            prefs.Save();
        }
        catch (Exception ex)
        {
            Log.Warn($"[QuestOutbox] The outbox could not be stored: {ex.Message}");
        }
    }
}
