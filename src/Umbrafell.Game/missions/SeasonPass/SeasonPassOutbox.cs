using System.Collections;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;
using Umbrafell.Missions;
using ProgressEvent = Umbrafell.SeasonPass.SeasonPassQuestService.ProgressEvent;

namespace Umbrafell.SeasonPass;

/// <summary>
/// Season-pass progress on its way to the server. Every batch is stored before anything is sent and keeps its
/// event ids across retries and restarts (the server counts an id once per mission). One pump sends the due
/// batches oldest first, in chunks of at most 80 events and 1,000 of one mission, and a batch leaves when the
/// server confirmed it, refused it, or failed for a retryable reason the 20th time. Past 50 batches the waiting
/// events are packed into as few batches as the chunk limits allow; only beyond that is the oldest progress dropped.
/// </summary>
public sealed class SeasonPassOutbox(PreferenceStore? prefs)
    : StoredOutbox<SeasonPassOutbox.OutboxBatch>(prefs, PrefsKey, "SeasonPassOutbox", StoredForm, ComputeBackoffSeconds)
{
    public const string PrefsKey = "SpqOutbox_v1";
    public const int BatchCap = 50, MissionDeltaCap = 1000, MaxEventsPerBatch = 80, MaxRetryAttempts = 20;

    public sealed class OutboxEvent
    {
        public string missionId = "";
        public int delta;
        public string uniqueEventId = "";
    }

    public sealed class OutboxBatch : OutboxEntry
    {
        public List<OutboxEvent> events = new();
    }

    static readonly JsonSerializerOptions StoredForm = new() { IncludeFields = true };

    /// <summary>The codes a send is tried again after; any other failure is the server's ruling.</summary>
    public static readonly IReadOnlySet<string> RetryableCodes = new HashSet<string>(SeasonPassErrors.Retryable.Append("NetworkError").Append("BadResponse"), StringComparer.Ordinal);

    /// <summary>Sends one chunk and reports the reply; the quest service's route unless a test sets it.</summary>
    public Func<IReadOnlyList<ProgressEvent>, Action<SeasonPassQuestService.Result<SeasonPassProgressBatchData>>, IEnumerator> Send { get; set; } =
        SeasonPassQuestService.SendProgressBatchNow;

    /// <summary>Events dropped so far in this run, and why (tests and the log).</summary>
    public int DroppedEvents { get; private set; }

    public IReadOnlyList<OutboxBatch> Batches
    {
        get
        {
            EnsureLoaded();
            return Entries;
        }
    }

    /// <summary>Waits after the 1st, 2nd, 3rd ... failure: 2, 5, 10, 20, 40, 60, then 120 s.</summary>
    public static int ComputeBackoffSeconds(int attempt) => GrowingBackoff(attempt, 120);

    public static bool IsRetryable<T>(SeasonPassQuestService.Result<T>? result) where T : class =>
        result == null || (!result.Ok && RetryableCodes.Contains(result.ErrorCode ?? ""));

    public void Enqueue(IReadOnlyList<ProgressEvent> events)
    {
        EnsureLoaded();
        var lines = events.Where(e => !string.IsNullOrEmpty(e?.MissionId)).Select(e => new OutboxEvent
        {
            missionId = e.MissionId,
            delta = Math.Clamp(e.Delta, 1, MissionDeltaCap),
            uniqueEventId = string.IsNullOrWhiteSpace(e.UniqueEventId) ? SeasonPassQuestService.GenerateUniqueEventId(e.MissionId) : e.UniqueEventId,
        }).ToList();
        if (lines.Count == 0) return;
        long now = UtcNow().Ticks;
        Entries.Add(new OutboxBatch { events = lines, createdUtcTicks = now, nextRetryUtcTicks = now });
        Trim(BatchCap);
        Save();
        Kick();
    }

    /// <summary>Whether a batch can go as it is: ids present, deltas 1..1000 and at most 1,000 of one mission.</summary>
    public static bool IsBatchSafe(IReadOnlyList<OutboxEvent>? events)
    {
        if (events == null) return true;
        var sums = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e?.missionId)) continue;
            if (string.IsNullOrEmpty(e.uniqueEventId) || e.delta is <= 0 or > MissionDeltaCap) return false;
            int sum = sums.GetValueOrDefault(e.missionId) + e.delta;
            if (sum > MissionDeltaCap) return false;
            sums[e.missionId] = sum;
        }
        return true;
    }

    /// <summary>The first chunk the server takes of a batch, in order; what does not fit stays in <paramref name="remain"/>.</summary>
    public static List<OutboxEvent> BuildSendChunk(IReadOnlyList<OutboxEvent> events, out List<OutboxEvent> remain)
    {
        var chunk = new List<OutboxEvent>();
        remain = new List<OutboxEvent>();
        var sums = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e?.missionId) || string.IsNullOrEmpty(e.uniqueEventId) || e.delta <= 0) continue;
            int sum = sums.GetValueOrDefault(e.missionId);
            if (chunk.Count >= MaxEventsPerBatch || sum + e.delta > MissionDeltaCap) remain.Add(e);
            else
            {
                chunk.Add(e);
                sums[e.missionId] = sum + e.delta;
            }
        }
        return chunk;
    }

    /// <summary>
    /// Past the cap, every usable event is packed into the fewest batches the chunk limits allow; only when even
    /// these pass the cap is the oldest progress dropped.
    /// </summary>
    public void Trim(int cap)
    {
        if (Entries.Count <= cap) return;
        var usable = Entries.SelectMany(b => (b.events ?? []).Where(e => !string.IsNullOrEmpty(e?.missionId) && !string.IsNullOrEmpty(e.uniqueEventId) && e.delta > 0)
            .Select(e => (Event: e, b.createdUtcTicks, b.nextRetryUtcTicks))).ToList();
        if (usable.Count == 0)
        {
            Entries.RemoveRange(0, Entries.Count - cap);
            return;
        }
        // Packed newest first, so the batches past the cap hold only events older than the ones kept: packing
        // oldest first would put the newest event into the oldest batch and drop it with that batch.
        var packed = Pack(Enumerable.Reverse(usable).OrderByDescending(u => u.createdUtcTicks));
        foreach (var b in packed.Skip(cap))
        {
            DroppedEvents += b.events.Count;
            Log.Warn($"[SeasonPassOutbox] {b.events.Count} events dropped over the cap of {cap} batches.");
        }
        Entries = packed.Take(cap).OrderBy(b => b.createdUtcTicks).ToList();
        foreach (var b in Entries) b.events.Reverse();
    }

    static List<OutboxBatch> Pack(IEnumerable<(OutboxEvent Event, long Created, long Retry)> events)
    {
        var batches = new List<(OutboxBatch Batch, Dictionary<string, int> Sums)>();
        foreach (var (e, created, retry) in events)
        {
            var home = batches.FirstOrDefault(b => b.Batch.events.Count < MaxEventsPerBatch && b.Sums.GetValueOrDefault(e.missionId) + e.delta <= MissionDeltaCap);
            if (home.Batch == null)
            {
                home = (new OutboxBatch { createdUtcTicks = created, nextRetryUtcTicks = retry }, new Dictionary<string, int>(StringComparer.Ordinal));
                batches.Add(home);
            }
            home.Batch.events.Add(e);
            home.Sums[e.missionId] = home.Sums.GetValueOrDefault(e.missionId) + e.delta;
            home.Batch.createdUtcTicks = Math.Min(home.Batch.createdUtcTicks, created);
            home.Batch.nextRetryUtcTicks = Math.Min(home.Batch.nextRetryUtcTicks, retry);
        }
        return batches.Select(b => b.Batch).ToList();
    }

    protected override IEnumerator Deliver(OutboxBatch due)
    {
        if (!IsBatchSafe(due.events))
        {
            // Only stored text from elsewhere can fail: the same events go on in batches that pass.
            Entries.Remove(due);
            Entries.AddRange(Pack(due.events.Where(e => !string.IsNullOrEmpty(e?.missionId)).Select(e =>
                (new OutboxEvent { missionId = e.missionId, delta = Math.Clamp(e.delta, 1, MissionDeltaCap),
                    uniqueEventId = string.IsNullOrEmpty(e.uniqueEventId) ? SeasonPassQuestService.GenerateUniqueEventId(e.missionId) : e.uniqueEventId },
                 due.createdUtcTicks, due.nextRetryUtcTicks))));
            Save();
            yield break;
        }
        var chunk = BuildSendChunk(due.events, out var remain);
        if (chunk.Count == 0)
        {
            Entries.Remove(due);
            Save();
            yield break;
        }

        SeasonPassQuestService.Result<SeasonPassProgressBatchData>? result = null;
        yield return SendOf(due, () => Send(chunk.Select(e => new ProgressEvent(e.missionId, e.delta, e.uniqueEventId)).ToList(), r => result = r));
        if (result is { Ok: true })
        {
            if (remain.Count > 0)
            {
                due.events = remain;
                due.attempt = 0;
                due.nextRetryUtcTicks = UtcNow().Ticks;
            }
            else Entries.Remove(due);
        }
        else if (IsRetryable(result))
        {
            Postpone(due);
            if (due.attempt >= MaxRetryAttempts) Drop(due, $"failed {due.attempt} times ({result?.ErrorCode})");
        }
        else Drop(due, $"refused ({result!.ErrorCode})");
        Save();
    }

    void Drop(OutboxBatch batch, string why)
    {
        Entries.Remove(batch);
        DroppedEvents += batch.events.Count;
        Log.Warn($"[SeasonPassOutbox] A batch of {batch.events.Count} events {why}; its progress is dropped.");
    }

    protected override void OnLoaded()
    {
        long now = UtcNow().Ticks;
        foreach (var b in Entries)
        {
            if (b.createdUtcTicks <= 0) b.createdUtcTicks = now;
            if (b.nextRetryUtcTicks <= 0) b.nextRetryUtcTicks = now;
            b.events = (b.events ?? new()).Where(e => !string.IsNullOrEmpty(e?.missionId)).ToList();
            foreach (var e in b.events)
            {
                e.delta = Math.Clamp(e.delta, 1, MissionDeltaCap);
                if (string.IsNullOrEmpty(e.uniqueEventId)) e.uniqueEventId = SeasonPassQuestService.GenerateUniqueEventId(e.missionId);
            }
        }
        Entries.RemoveAll(b => b.events.Count == 0);
        Trim(BatchCap);
        Save();
    }
}
