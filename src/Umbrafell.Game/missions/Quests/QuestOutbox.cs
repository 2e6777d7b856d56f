using System.Collections;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;
using Umbrafell.Missions;

namespace Umbrafell.Quests;

/// <summary>
/// Quest progress on its way to the server. Every batch is stored before anything is sent, keeps its event id
/// across retries and restarts (the server counts an id once), and leaves only when the server has ruled on it.
/// One pump sends the due batches one at a time, oldest first; a batch that could not be delivered waits longer
/// after each failure. Past the cap the waiting batches are merged into one, so no progress is dropped.
/// </summary>
public sealed class QuestOutbox(PreferenceStore? prefs)
    : StoredOutbox<QuestOutbox.OutboxBatch>(prefs, OutboxPrefsKey, "QuestOutbox", StoredForm, ComputeBackoffSeconds)
{
    public const string OutboxPrefsKey = "QuestOutbox_v1";
    public const int Cap = 50;

    public sealed class OutboxItem
    {
        public string missionId = "";
        public int delta;
    }

    public sealed class OutboxBatch : OutboxEntry
    {
        public string uniqueEventId = "";
        public List<OutboxItem> items = new();
    }

    static readonly JsonSerializerOptions StoredForm = new() { IncludeFields = true };

    /// <summary>Sends one batch and reports the applied reply; the quest service's route unless a test sets it.</summary>
    public Func<OutboxBatch, Action<QuestService.ResultProgressBatch>, IEnumerator> Send { get; set; } = static (batch, done) =>
        QuestService.SendProgressBatch(batch.uniqueEventId,
            batch.items.Select(i => new QuestProgressItem { MissionId = i.missionId, Delta = i.delta }).ToList(), done);

    public IReadOnlyList<OutboxBatch> Batches
    {
        get
        {
            EnsureLoaded();
            return Entries;
        }
    }

    public void Enqueue(string? uniqueEventId, IEnumerable<(string MissionId, int Delta)> items)
    {
        EnsureLoaded();
        var lines = items.Where(i => !string.IsNullOrEmpty(i.MissionId))
            .Select(i => new OutboxItem { missionId = i.MissionId, delta = Math.Max(i.Delta, 1) }).ToList();
        if (lines.Count == 0) return;
        long now = UtcNow().Ticks;
        Entries.Add(new OutboxBatch
        {
            uniqueEventId = string.IsNullOrEmpty(uniqueEventId) ? QuestService.GenerateUniqueEventId(QuestService.BatchEventPrefix) : uniqueEventId,
            items = lines,
            createdUtcTicks = now,
            nextRetryUtcTicks = now,
        });
        TrimPreferConsolidate(Cap);
        Save();
        Kick();
    }

    /// <summary>
    /// Past the cap, every waiting batch becomes one: the deltas summed per mission, the earliest times kept. The
    /// batch in flight stays out of it, so its progress is not sent twice.
    /// </summary>
    public void TrimPreferConsolidate(int cap)
    {
        if (Entries.Count <= cap) return;
        var waiting = Entries.Where(b => b != null && b.items != null && !ReferenceEquals(b, Sending)).ToList();
        var sums = new Dictionary<string, int>(StringComparer.Ordinal);
        long created = long.MaxValue, retry = long.MaxValue;
        foreach (var batch in waiting)
        {
            foreach (var item in batch.items)
                if (!string.IsNullOrEmpty(item?.missionId))
                    // Stored text from elsewhere may carry any delta: the sum stops at the largest one a batch can carry.
                    sums[item.missionId] = (int)Math.Min(int.MaxValue, (long)sums.GetValueOrDefault(item.missionId) + Math.Max(item.delta, 1));
            created = Math.Min(created, batch.createdUtcTicks);
            retry = Math.Min(retry, batch.nextRetryUtcTicks);
        }
        if (sums.Count == 0)
        {
            int drop = Entries.Count - cap;
            Log.Warn($"[QuestOutbox] {drop} empty batches dropped over the cap.");
            Entries.RemoveRange(0, drop);
            return;
        }
        Entries.RemoveAll(b => !ReferenceEquals(b, Sending));
        Entries.Add(new OutboxBatch
        {
            uniqueEventId = QuestService.GenerateUniqueEventId(QuestService.MergedEventPrefix),
            items = sums.Select(kv => new OutboxItem { missionId = kv.Key, delta = kv.Value }).ToList(),
            createdUtcTicks = created,
            nextRetryUtcTicks = retry,
        });
    }

    /// <summary>Waits after the 1st, 2nd, 3rd ... failure: 2, 5, 10, 20, 40, 60, 120, 180, then 300 s for ever.</summary>
    public static int ComputeBackoffSeconds(int attempt) => GrowingBackoff(attempt, 300);

    /// <summary>No reply, a lost connection or an unreadable one is tried again; a ruling of the server is final.</summary>
    public static bool IsRetryable(QuestService.ResultProgressBatch? result) =>
        result == null || (!result.Ok && result.ErrorCode is "Network" or "BadResponse");

    protected override IEnumerator Deliver(OutboxBatch due)
    {
        QuestService.ResultProgressBatch? result = null;
        yield return SendOf(due, () => Send(due, r => result = r));
        if (result is { Ok: true })
        {
            LocalSnapshotStore.ApplySaveVersion(result.SaveVersion, "QuestOutbox");
            Entries.Remove(due);
        }
        else if (IsRetryable(result)) Postpone(due);
        else
        {
            Log.Warn($"[QuestOutbox] Batch {due.uniqueEventId} refused ({result!.ErrorCode}); its progress is dropped.");
            Entries.Remove(due);
        }
        Save();
    }

    /// <summary>Stored text from elsewhere is held to what queuing makes: deltas of at least 1, and the cap.</summary>
    protected override void OnLoaded()
    {
        bool mended = false;
        foreach (var b in Entries)
        {
            b.items = (b.items ?? new()).Where(i => i != null).ToList();
            foreach (var item in b.items.Where(i => i.delta < 1))
            {
                item.delta = 1;
                mended = true;
            }
        }
        if (Entries.Count > Cap)
        {
            TrimPreferConsolidate(Cap);
            mended = true;
        }
        if (mended) Save();
    }
}
