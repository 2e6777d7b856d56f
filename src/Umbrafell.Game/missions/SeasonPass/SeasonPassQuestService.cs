using System.Collections;
using System.Globalization;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;
using Umbrafell.Lobby;
using Umbrafell.Missions;

namespace Umbrafell.SeasonPass;

/// <summary>
/// The device's side of the season-pass mission routes. It gathers the progress one game event makes into one
/// capture, hands captures and single progress to the stored outbox (which delivers them), claims missions at once,
/// and mirrors every reply in the save's season-pass record. The server decides every count, claim and point.
/// </summary>
public static class SeasonPassQuestService
{
    public const string BatchPrefix = "batch";
    /// <summary>The pass's periods are the server's at +09:00, whatever the device's zone.</summary>
    public const int TzOffsetMinutes = SeasonPassRules.PassOffsetMinutes;

    public sealed record ProgressEvent(string MissionId, int Delta, string UniqueEventId);

    public sealed record Result<T>(bool Ok, string ErrorCode, string ErrorDetail, T? Data) where T : class
    {
        public static Result<T> Fail(string code, string detail) => new(false, code, detail, null);
    }

    /// <summary>Raised after a successful sync and after a successful mission claim.</summary>
    public static event Action? Synced;

    internal static void RaiseSynced() => Synced?.Invoke();

    /// <summary>The active missions of the last sync or claim that carried them; none before the first.</summary>
    public static SeasonPassActiveSets? LastActive { get; private set; }

    public static bool IsCapturingProgress { get; private set; }

    static readonly List<ProgressEvent> CaptureQueue = new();
    static string _captureTag = "", _captureUniqueEventId = "";

    /// <summary>The stored outbox of this run's host (set by the composition root).</summary>
    public static SeasonPassOutbox Outbox { get; set; } = new(null);

    internal static SeasonPassProgressData? Pass => DataManager.Instance?.saveData is { } save ? save.seasonPassProgressData ??= new() : null;

    /// <summary>A mission's entry in the save: season missions in the permanent list, the rest in the resettable one.</summary>
    internal static SeasonPassProgressEntry? EntryFor(SeasonPassProgressData pass, string missionId, MissionResetCategory category, bool create)
    {
        SeasonPassProgressContainer bucket = category == MissionResetCategory.None
            ? pass.permanentSeasonPassProgressData ??= new()
            : pass.resettableSeasonPassProgressData ??= new();
        return create ? bucket.GetOrCreate(missionId, category) : bucket.TryGet(missionId);
    }

    static SeasonPassProgressEntry? Find(SeasonPassProgressData pass, string missionId) =>
        pass.resettableSeasonPassProgressData?.TryGet(missionId) ?? pass.permanentSeasonPassProgressData?.TryGet(missionId);

    /// <summary>No capture open, nothing known of the server and an outbox of no store: a host's statics as they start.</summary>
    internal static void ResetForTests()
    {
        IsCapturingProgress = false;
        CaptureQueue.Clear();
        LastActive = null;
        Outbox = new SeasonPassOutbox(null);
    }

    // ---- capture ----

    /// <summary>Opens a capture; one still open loses what it gathered (captures never nest).</summary>
    public static void BeginProgressCapture(string? tag)
    {
        IsCapturingProgress = true;
        _captureTag = tag ?? "";
        _captureUniqueEventId = GenerateUniqueEventId(BatchPrefix);
        CaptureQueue.Clear();
    }

    public static void EnqueueProgress(string? missionId, int delta)
    {
        if (!IsCapturingProgress || string.IsNullOrEmpty(missionId)) return;
        CaptureQueue.Add(new ProgressEvent(missionId, Math.Max(1, delta), ""));
    }

    /// <summary>Closes the capture and stores what it gathered as one batch: one event per mission, summed, under the capture's id.</summary>
    public static void EndProgressCaptureAndFlush()
    {
        IsCapturingProgress = false;
        if (CaptureQueue.Count == 0) return;
        var sums = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var e in CaptureQueue) sums[e.MissionId] = sums.GetValueOrDefault(e.MissionId) + Math.Max(1, e.Delta);
        CaptureQueue.Clear();
        // Dictionary keeps the order of each id's first event while nothing is removed.
        Outbox.Enqueue(sums.Select(kv => new ProgressEvent(kv.Key, (int)Math.Clamp(kv.Value, 1, SeasonPassOutbox.MissionDeltaCap), _captureUniqueEventId)).ToList());
    }

    /// <summary>Progress outside a capture: stored in the outbox as a batch of its own.</summary>
    public static void TryProgressBatch(IReadOnlyList<ProgressEvent> events)
    {
        var clean = events.Where(e => !string.IsNullOrEmpty(e?.MissionId)).Select(e =>
            e with { Delta = Math.Max(1, e.Delta), UniqueEventId = string.IsNullOrWhiteSpace(e.UniqueEventId) ? GenerateUniqueEventId(e.MissionId) : e.UniqueEventId }).ToList();
        if (clean.Count > 0) Outbox.Enqueue(clean);
    }

    public static void KickOutboxPump() => Outbox.Kick();

    // ---- sync ----

    public static void SyncState(bool force, Action<Result<SeasonPassQuestSyncData>>? done) =>
        CoroutineRunner.Instance.StartRoutine(Post<SeasonPassQuestSyncData>(SeasonPassRoutes.QuestSync,
            new SeasonPassQuestSyncRequest { TzOffsetMinutes = TzOffsetMinutes, Force = force }, result =>
            {
                if (result.Ok)
                {
                    ApplySync(result.Data!);
                    KickOutboxPump();
                    LocalSnapshotStore.ApplySaveVersion(result.Data!.SaveVersion, "SeasonPass.Sync");
                    RaiseSynced();
                }
                done?.Invoke(result);
            }));

    /// <summary>Takes a quest sync's reply into the save: the active missions, the points, the indices and every entry it names.</summary>
    public static void ApplySync(SeasonPassQuestSyncData data)
    {
        LastActive = data.Active;
        if (Pass is not { } pass) return;
        pass.totalPassPoint = data.TotalPassPoint;
        ApplyIndices(pass, data.Indices);
        pass.pointsPerStepServer = data.PointsPerStep;
        ApplySnapshot(pass, data.Progress);
    }

    static void ApplyIndices(SeasonPassProgressData pass, SeasonPassIndices? indices)
    {
        if (indices != null)
        {
            pass.dailyIndex = indices.DailyIndex;
            pass.weeklyIndex = indices.WeeklyIndex;
            pass.seasonIndex = indices.SeasonIndex;
        }
        (pass.permanentSeasonPassProgressData ??= new()).currentStepIndex = pass.seasonIndex;
    }

    /// <summary>The server's entries replace the device's, downwards too; entries it does not name stay.</summary>
    static void ApplySnapshot(SeasonPassProgressData pass, SeasonPassQuestProgress? snapshot)
    {
        if (snapshot == null) return;
        foreach (var (bucket, entries) in new[] { ((SeasonPassProgressContainer)(pass.resettableSeasonPassProgressData ??= new()), snapshot.Resettable?.Entries),
                     (pass.permanentSeasonPassProgressData ??= new(), snapshot.Permanent?.Entries) })
            foreach (var e in entries ?? [])
            {
                if (string.IsNullOrEmpty(e?.MissionId)) continue;
                var target = bucket.GetOrCreate(e.MissionId, (MissionResetCategory)e.ResetCategory)!;
                target.goalCount = Math.Max(1, e.GoalCount);
                target.currentCount = Math.Max(0, e.CurrentCount);
                target.isCompleted = e.IsCompleted;
                target.isRewardClaimed = e.IsRewardClaimed;
                target.passPoint = Math.Max(0, e.PassPoint);
            }
    }

    // ---- progress replies ----

    /// <summary>Sends one chunk of the outbox now and applies a success; the outbox decides what a failure means.</summary>
    public static IEnumerator SendProgressBatchNow(IReadOnlyList<ProgressEvent> events, Action<Result<SeasonPassProgressBatchData>> done) =>
        Post<SeasonPassProgressBatchData>(SeasonPassRoutes.ProgressBatch, new SeasonPassProgressBatchRequest
        {
            TzOffsetMinutes = TzOffsetMinutes,
            Events = events.Select(e => new SeasonPassProgressEvent { MissionId = e.MissionId, Delta = e.Delta, UniqueEventId = e.UniqueEventId }).ToList(),
        }, result =>
        {
            if (result.Ok)
            {
                ApplyProgressBatch(result.Data!);
                if (result.Data!.SaveVersion > 0)
                {
                    LocalSnapshotStore.ApplySaveVersion(result.Data.SaveVersion, "SeasonPass.ProgressBatch");
                    LocalSnapshotStore.SavePayload("SeasonPass.ProgressBatch");
                }
                SeasonPassManager.NotifyChanged();
                RedDotManager.TryRefreshAll();
            }
            done(result);
        });

    /// <summary>Counts never go down here; a mission that moved queues its banner.</summary>
    internal static void ApplyProgressBatch(SeasonPassProgressBatchData data)
    {
        if (Pass is not { } pass) return;
        pass.totalPassPoint = data.TotalPassPoint;
        pass.pointsPerStepServer = data.PointsPerStep;
        foreach (var r in data.Results ?? [])
        {
            if (string.IsNullOrEmpty(r?.MissionId) || Find(pass, r.MissionId) is not { } entry) continue;
            int before = entry.currentCount, oldGoal = entry.goalCount;
            entry.currentCount = Math.Max(before, r.CurrentCount);
            if (r.GoalCount >= 1) entry.goalCount = Math.Max(r.GoalCount, oldGoal);
            entry.isCompleted |= r.IsCompleted;
            if (entry.isRewardClaimed || r.DeltaApplied <= 0) continue;
            int goal = Math.Max(1, oldGoal >= 1 ? oldGoal : Math.Max(0, r.GoalCount));
            MiniQuestPopupManager.Instance?.EnqueueProgress(new MiniQuestProgressEntry(MiniQuestProgressEntry.SeasonPass, r.MissionId,
                SeasonPassManager.Instance?.TitleOf(r.MissionId) ?? r.MissionId, before, Math.Min(goal, before + r.DeltaApplied), goal,
                entry.resetCategory.ToString()));
        }
    }

    // ---- claim ----

    public static void ClaimMission(string missionId, Action<Result<SeasonPassClaimMissionData>> done)
    {
        if (string.IsNullOrEmpty(missionId))
        {
            done(Result<SeasonPassClaimMissionData>.Fail(BackendErrors.BadRequest, "missionId is empty"));
            return;
        }
        CoroutineRunner.Instance.StartRoutine(Post<SeasonPassClaimMissionData>(SeasonPassRoutes.ClaimMission,
            new SeasonPassClaimMissionRequest { TzOffsetMinutes = TzOffsetMinutes, MissionId = missionId }, result =>
            {
                if (result.Ok)
                {
                    ApplyClaim(missionId, result.Data!);
                    LocalSnapshotStore.ApplySaveVersion(result.Data!.SaveVersion, "SeasonPass ApplyClaim");
                    LocalSnapshotStore.SavePayload("SeasonPass ApplyClaim");
                    RaiseSynced();
                }
                done(result);
            }));
    }

    internal static void ApplyClaim(string missionId, SeasonPassClaimMissionData data)
    {
        if (data.Active != null) LastActive = data.Active;
        if (Pass is not { } pass) return;
        pass.pointsPerStepServer = data.PointsPerStep;
        pass.totalPassPoint = Math.Max(0, data.TotalPassPoint);
        ApplyIndices(pass, data.Indices);
        // The one place the device drops season progress on the server's word: the next set starts afresh.
        if (data.AdvancedSeasonIndex)
        {
            pass.permanentSeasonPassProgressData!.ClearAll();
            pass.permanentSeasonPassProgressData.currentStepIndex = pass.seasonIndex;
        }
        ApplySnapshot(pass, data.Progress);
        foreach (var entry in new[] { pass.resettableSeasonPassProgressData?.TryGet(missionId), pass.permanentSeasonPassProgressData?.TryGet(missionId) })
            if (entry != null) entry.isRewardClaimed = true;
        if (data.AdvancedSeasonIndex) SeasonPassManager.Instance?.RebuildFromLastSync();
    }

    // ---- transport ----

    /// <summary>
    /// One POST: no reply or a status of 400 and up is "NetworkError" (the envelope of an error body is not read);
    /// an unreadable body "BadResponse"; a refusal the server's code.
    /// </summary>
    internal static IEnumerator Post<T>(string path, object request, Action<Result<T>> done) where T : class
    {
        string? raw = null, error = null;
        var body = JsonSerializer.Serialize(request, request.GetType(), BackendJson.Options);
        yield return FirestoreLoadManager.SendRaw("POST", path, body, r => raw = r, e => error = e);
        if (raw == null)
        {
            done(Result<T>.Fail("NetworkError", error ?? ""));
            yield break;
        }
        SeasonPassEnvelope<T>? reply;
        try
        {
            reply = string.IsNullOrEmpty(raw) ? null : JsonSerializer.Deserialize<SeasonPassEnvelope<T>>(raw, BackendJson.Options);
        }
        catch (JsonException)
        {
            reply = null;
        }
        if (reply == null) done(Result<T>.Fail("BadResponse", raw));
        else if (!reply.Ok) done(Result<T>.Fail(string.IsNullOrEmpty(reply.ErrorCode) ? "BadResponse" : reply.ErrorCode,
            string.IsNullOrEmpty(reply.ErrorDetail) ? raw : reply.ErrorDetail));
        else if (reply.Data == null) done(Result<T>.Fail("BadResponse", raw));
        else done(new Result<T>(true, "", "", reply.Data));
    }

    /// <summary>"prefix-ticks-random": the server counts an event once per id and mission.</summary>
    public static string GenerateUniqueEventId(string prefix) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", prefix, DateTime.UtcNow.Ticks, Random.Shared.Next(1000, 9999));
}
