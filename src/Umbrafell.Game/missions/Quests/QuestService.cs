/*
 * Carries quest progress, syncs and claims between the live quests, the save and the server.
 * During a game event the router opens a capture, quests add to it through EnqueueProgress, and
 * the flush puts the sums into Outbox, which later sends them through SendProgressBatch. Each
 * route pairs a coroutine that posts the request with a ParseAndApply method that reads the body,
 * writes the save and has QuestManager rebuild what was reset or moved. The capture is shared
 * static state, so begin, enqueue and flush belong in that order on one thread.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Missions;

namespace Umbrafell.Quests;

/// <summary>
/// The device's side of the quest routes. It gathers the progress one game event makes into one batch, hands
/// batches to the stored outbox (which delivers them), claims rewards at once, and mirrors every server reply in
/// the save: progress entries, the process step and the server's resets. The server decides every count.
/// </summary>
public static class QuestService
{
    /// <summary>
    /// The prefix tells how an id came about: one progress outside a capture, a captured event, or
    /// batches the outbox merged past its cap.
    /// </summary>
    public const string SingleEventPrefix = "Q", BatchEventPrefix = "QBatch", MergedEventPrefix = "QMerge";
    const int NoStep = -1;

    /// <summary>
    /// On failure Data is null and SaveVersion is 0. Answers made on the device without asking the
    /// server also carry version 0, so a version is worth applying only from a server reply.
    /// </summary>
    public record QuestResult<T>(bool Ok, string ErrorCode, string ErrorDetail, long SaveVersion, T? Data) where T : class;

    public sealed record PayloadSync(bool DidServerResetDaily, bool DidServerResetWeekly, bool DidServerResetMonthly,
        string DayKeyUsed, string WeekKeyUsed, string MonthKeyUsed);

    /// <summary>
    /// Dedup is true when the progress was already counted or the quest was already at its goal;
    /// QuestMissionBase copies the counts into its entry only then.
    /// </summary>
    public sealed record PayloadProgress(string MissionId, int DeltaApplied, int CurrentCount, int GoalCount, bool IsCompleted, bool Dedup);

    public sealed record PayloadProgressBatch(string UniqueEventId, bool DedupBatch, List<PayloadProgress> Entries);

    public sealed record PayloadClaim(string MissionId, bool Dedup, List<BaseRewardData> Granted, bool DidCategoryReset,
        MissionResetCategory ResetCategory, bool DidAdvanceProcessStep, int ProcessStepIndex);

    public sealed record ResultSync(bool Ok, string ErrorCode, string ErrorDetail, long SaveVersion, PayloadSync? Data)
        : QuestResult<PayloadSync>(Ok, ErrorCode, ErrorDetail, SaveVersion, Data);

    public sealed record ResultProgress(bool Ok, string ErrorCode, string ErrorDetail, long SaveVersion, PayloadProgress? Data)
        : QuestResult<PayloadProgress>(Ok, ErrorCode, ErrorDetail, SaveVersion, Data);

    public sealed record ResultProgressBatch(bool Ok, string ErrorCode, string ErrorDetail, long SaveVersion, PayloadProgressBatch? Data)
        : QuestResult<PayloadProgressBatch>(Ok, ErrorCode, ErrorDetail, SaveVersion, Data);

    public sealed record ResultClaim(bool Ok, string ErrorCode, string ErrorDetail, long SaveVersion, PayloadClaim? Data)
        : QuestResult<PayloadClaim>(Ok, ErrorCode, ErrorDetail, SaveVersion, Data);

    /// <summary>
    /// Points at CaptureMap while a capture is open and is null otherwise.
    /// </summary>
    static Dictionary<string, int>? _sCaptureMap;
    // One map for every capture: captures never nest, and a game event should not cost a new one.
    static readonly Dictionary<string, int> CaptureMap = new(16, StringComparer.Ordinal);
    static string _sCaptureUniqueEventId = "";

    /// <summary>The stored outbox of this run's host (set by the composition root).</summary>
    public static QuestOutbox Outbox { get; set; } = new(null);

    /// <summary>
    /// Quests read this to choose their road: EnqueueProgress while it is true, TryProgress while
    /// it is false.
    /// </summary>
    public static bool IsCapturingProgress { get; private set; }

    static SaveData? Save => DataManager.Instance?.saveData;

    // ---- capture ----

    /// <summary>Opens a capture unless one is open: captures never nest, and the first flush closes it.</summary>
    public static void BeginProgressCapture(string? uniqueEventId)
    {
        // A second begin changes nothing: its id is ignored and progress goes on adding to the
        // open capture.
        if (IsCapturingProgress) return;
        IsCapturingProgress = true;
        CaptureMap.Clear();
        _sCaptureMap = CaptureMap;
        var id = (uniqueEventId ?? "").Trim();
        // A blank id, or one that starts with a bracket, is replaced by a generated one, so the
        // batch has an id before any progress comes in.
        _sCaptureUniqueEventId = id.Length == 0 || id.StartsWith('[') ? GenerateUniqueEventId(BatchEventPrefix) : id;
    }

    public static void EnqueueProgress(string missionId, int delta)
    {
        // Outside a capture the progress is dropped here, so callers have to check
        // IsCapturingProgress first.
        if (!IsCapturingProgress || _sCaptureMap == null || string.IsNullOrEmpty(missionId)) return;
        // Progress for the same mission adds up, and a delta below 1 counts as 1: 5 followed by 0
        // gives 6.
        _sCaptureMap[missionId] = _sCaptureMap.GetValueOrDefault(missionId) + Math.Max(delta, 1);
    }

    /// <summary>Closes the open capture and queues what it gathered as one batch under its event id.</summary>
    public static void EndProgressCaptureAndFlush(Action<ResultProgressBatch>? onDone)
    {
        if (!IsCapturingProgress)
        {
            // With no capture open there is nothing to send; the caller still gets a success,
            // marked as a repeat and without entries.
            onDone?.Invoke(new(true, "", "", 0, new PayloadProgressBatch(GenerateUniqueEventId(BatchEventPrefix), true, [])));
            return;
        }
        var map = _sCaptureMap!;
        var id = _sCaptureUniqueEventId;
        bool queued = map.Count > 0;
        // Dictionary keeps insertion order while nothing is removed, which a capture never does.
        if (queued) Outbox.Enqueue(id, map.Select(kv => (kv.Key, kv.Value)).ToList());
        // The outbox was given a list of its own, so emptying the shared map does not touch the
        // queued batch.
        map.Clear();
        IsCapturingProgress = false;
        _sCaptureMap = null;
        _sCaptureUniqueEventId = "";
        // An empty capture is reported as a repeat, a queued one is not. The entries are empty
        // either way, because the server's counts arrive only with the outbox's later reply.
        onDone?.Invoke(new(true, "", "", 0, new PayloadProgressBatch(id.Length > 0 ? id : GenerateUniqueEventId(BatchEventPrefix), !queued, [])));
    }

    /// <summary>One progress outside a capture, answered before this returns: at its goal nothing is queued.</summary>
    public static void TryProgress(string missionId, int delta, string? uniqueEventId, Action<ResultProgress>? onDone)
    {
        if (string.IsNullOrEmpty(missionId))
        {
            onDone?.Invoke(new(false, BackendErrors.BadRequest, "missionId is empty", 0, null));
            return;
        }
        // The resettable section is asked first and the process section only when it has no such
        // entry. A mission found in neither is queued, and the server decides.
        var entry = Save?.resettableQuestProgressData?.TryGet(missionId) ?? Save?.processQuestProgressData?.TryGet(missionId);
        // A quest at 10 of 10, or with its reward claimed, is answered from the save with a delta
        // of 0 and marked as a repeat, which spares the outbox a batch.
        if (entry != null && ((entry.goalCount > 0 && entry.isCompleted) || entry.currentCount >= entry.goalCount || entry.isRewardClaimed))
        {
            onDone?.Invoke(new(true, "", "", 0, new PayloadProgress(missionId, 0, entry.currentCount, entry.goalCount,
                entry.isCompleted || entry.currentCount >= entry.goalCount, true)));
            return;
        }
        var id = string.IsNullOrWhiteSpace(uniqueEventId) ? GenerateUniqueEventId(SingleEventPrefix) : uniqueEventId.Trim();
        Outbox.Enqueue(id, [(missionId, Math.Max(delta, 1))]);
        // The zeros mean that nothing has been counted yet. Dedup is false, so the calling quest
        // does not copy them over its real count.
        onDone?.Invoke(new(true, "", "", 0, new PayloadProgress(missionId, 0, 0, 0, false, false)));
    }

    public static void KickOutboxPump() => Outbox.Kick();

    /// <summary>No capture open and an outbox of no store: a host's statics as they start.</summary>
    internal static void ResetForTests()
    {
        IsCapturingProgress = false;
        CaptureMap.Clear();
        _sCaptureMap = null;
        _sCaptureUniqueEventId = "";
        Outbox = new QuestOutbox(null);
    }

    // ---- sync ----

    public static void SyncState(Action<ResultSync>? onDone) => CoroutineRunner.Instance.StartRoutine(SyncRoutine(onDone));

    static IEnumerator SyncRoutine(Action<ResultSync>? onDone)
    {
        // SendRaw answers through the two callbacks, so raw is read only after the yield; if it is
        // still null, no body arrived.
        string? raw = null, error = null;
        var body = JsonSerializer.Serialize(new QuestSyncRequest { TzOffsetMinutes = GetLocalTzOffsetMinutesSafe() }, BackendJson.Options);
        yield return FirestoreLoadManager.SendRaw("POST", QuestRoutes.Sync, body, r => raw = r, e => error = e);
        if (raw == null)
        {
            onDone?.Invoke(new(false, "Network", error ?? "", 0, null));
            yield break;
        }
        var result = ParseAndApplySyncRaw(raw);
        if (result.Ok) KickOutboxPump();
        RedDotManager.TryRefreshAll();
        // Only a successful sync carries the server's version; a failed one holds 0.
        if (result.Ok) LocalSnapshotStore.ApplySaveVersion(result.SaveVersion, "Quest.Sync");
        // Called last because QuestManager rebuilds its quests from the save in this callback, and
        // the save must already hold the server's entries and step.
        onDone?.Invoke(result);
    }

    public static ResultSync ParseAndApplySyncRaw(string raw)
    {
        // A failure returns before anything is applied, so an unreadable or refused sync leaves
        // the save untouched.
        if (Read<QuestSyncReply>(raw, "", out var reply) is { } failure) return new(false, failure.Code, failure.Detail, 0, null);
        // This makes every entry new, so quests built earlier stay bound to objects no longer in
        // the save until OnSynced rebuilds them.
        ApplyProgressSnapshot(reply!.Progress, overwriteAll: true);
        // A negative index leaves the saved step as it is.
        if (reply.ProcessStepIndex >= 0 && Save?.processQuestProgressData is { } process) process.currentStepIndex = reply.ProcessStepIndex;
        if (QuestManager.Instance != null) QuestManager.NotifyQuestsChanged();
        return new(true, "", "", reply.SaveVersion, new PayloadSync(reply.DidServerResetDaily, reply.DidServerResetWeekly,
            reply.DidServerResetMonthly, reply.DayKeyUsed, reply.WeekKeyUsed, reply.MonthKeyUsed));
    }

    // ---- progress batch replies ----

    public static IEnumerator SendProgressBatch(string uniqueEventId, List<QuestProgressItem> items, Action<ResultProgressBatch> onDone)
    {
        string? raw = null, error = null;
        var body = JsonSerializer.Serialize(new QuestProgressBatchRequest
        {
            UniqueEventId = uniqueEventId,
            Items = items,
            TzOffsetMinutes = GetLocalTzOffsetMinutesSafe(),
        }, BackendJson.Options);
        yield return FirestoreLoadManager.SendRaw("POST", QuestRoutes.ProgressBatch, body, r => raw = r, e => error = e, uniqueEventId);
        // "Network" is one of the codes QuestOutbox.IsRetryable accepts, so the batch stays
        // queued. A body that did arrive is applied to the save before the outbox hears of it and
        // removes the batch.
        onDone(raw == null ? new(false, "Network", error ?? "", 0, null) : ParseAndApplyProgressBatchRaw(raw));
    }

    public static ResultProgressBatch ParseAndApplyProgressBatchRaw(string raw)
    {
        if (Read<QuestProgressBatchReply>(raw, "Bad JSON: ", out var reply) is { } failure) return new(false, failure.Code, failure.Detail, 0, null);
        var save = Save;
        // Results is read only when Entries is missing; a reply with neither still goes through
        // the resets, step and snapshot below.
        var entries = reply!.Entries ?? reply.Results ?? [];
        // Read before anything is applied, since the comparison below needs the step the device
        // had until now.
        int stepBefore = save?.processQuestProgressData?.currentStepIndex ?? 0;
        // Resets and the step change come before the counts because both replace entries; the
        // other way round, the new counts would be written and then wiped.
        ApplyServerResetCategories(reply.ResetCategories);
        // With step 2 saved, a reply of 3 rebuilds the process quests, while 2 or a negative index
        // does not.
        if (reply.ProcessStepIndex >= 0 && reply.ProcessStepIndex != stepBefore) QuestManager.Instance?.AdvanceToNextProcessStep(reply.ProcessStepIndex);

        var applied = new List<PayloadProgress>();
        foreach (var e in entries)
        {
            if (e == null || string.IsNullOrEmpty(e.MissionId)) continue;
            var resettable = save?.resettableQuestProgressData?.TryGet(e.MissionId);
            var process = save?.processQuestProgressData?.TryGet(e.MissionId);
            var local = resettable ?? process;
            // Count and claim state are taken before the loop below overwrites the entries,
            // because the popup has to show where the count started.
            int previous = local?.currentCount ?? 0;
            bool claimed = local?.isRewardClaimed ?? false;
            // A local goal above 0 wins. A missing entry fails the comparison too, and the goal
            // then comes from the reply.
            int goal = local?.goalCount > 0 ? local.goalCount : e.GoalCount;
            // An id found in both sections is updated in both. The entries are changed in place,
            // so quests bound to them show the new count without a rebuild.
            foreach (var found in new[] { resettable, process })
            {
                if (found == null) continue;
                found.currentCount = e.CurrentCount;
                found.isCompleted = e.IsCompleted;
                if (found.goalCount <= 0) found.goalCount = e.GoalCount;
            }
            // The popup runs from the old count to the old count plus the delta, held at the goal:
            // 8 with 5 applied and a goal of 10 shows 8 to 10. A repeat that applied nothing, or a
            // claimed quest, shows none.
            if (e.DeltaApplied > 0 && !claimed)
                MiniQuestPopupManager.Instance?.EnqueueProgress(new MiniQuestProgressEntry(MiniQuestProgressEntry.Quest, e.MissionId,
                    QuestManager.Instance?.TitleOf(e.MissionId) ?? e.MissionId, previous, Math.Min(goal, previous + e.DeltaApplied), goal,
                    local == null ? "" : local.resetCategory.ToString()));
            applied.Add(new PayloadProgress(e.MissionId, e.DeltaApplied, e.CurrentCount, e.GoalCount, e.IsCompleted, e.Dedup || e.DedupSkipped > 0));
        }
        // Comes after the loop, because it overwrites counts and removes entries the server no
        // longer lists, and the popups needed the old ones. Entries that stay keep their identity,
        // so no rebuild is needed.
        ApplyProgressSnapshot(reply.Progress, overwriteAll: false);
        // Stores the step also when there is no manager and the call above was therefore skipped.
        if (reply.ProcessStepIndex >= 0 && save?.processQuestProgressData is { } step) step.currentStepIndex = reply.ProcessStepIndex;
        if (QuestManager.Instance != null) QuestManager.NotifyQuestsChanged();
        RedDotManager.TryRefreshAll();
        // Written once everything is applied, so the snapshot holds resets, step and counts
        // together.
        if (save != null) LocalSnapshotStore.SavePayload("Quest.ProgressBatch");
        return new(true, "", "", reply.SaveVersion, new PayloadProgressBatch(reply.UniqueEventId, reply.Dedup, applied));
    }

    // ---- claim ----

    public static void ClaimQuest(string missionId, Action<ResultClaim>? onDone)
    {
        if (string.IsNullOrEmpty(missionId))
        {
            onDone?.Invoke(new(false, BackendErrors.BadRequest, "missionId is empty", 0, null));
            return;
        }
        CoroutineRunner.Instance.StartRoutine(ClaimRoutine(missionId, onDone));
    }

    static IEnumerator ClaimRoutine(string missionId, Action<ResultClaim>? onDone)
    {
        string? raw = null, error = null;
        var body = JsonSerializer.Serialize(new QuestClaimRequest { MissionId = missionId, TzOffsetMinutes = GetLocalTzOffsetMinutesSafe() }, BackendJson.Options);
        yield return FirestoreLoadManager.SendRaw("POST", QuestRoutes.Claim, body, r => raw = r, e => error = e);
        // Claims do not pass through the outbox: a lost connection is reported to the caller and
        // nothing here tries again.
        onDone?.Invoke(raw == null ? new(false, "Network", error ?? "", 0, null) : ParseAndApplyClaimRaw(missionId, raw));
    }

    public static ResultClaim ParseAndApplyClaimRaw(string missionId, string raw)
    {
        if (Read<QuestClaimReply>(raw, "", out var reply) is { } failure) return new(false, failure.Code, failure.Detail, 0, null);
        // Checked after reading, so a refused claim reports the server's own code even when there
        // is no save.
        if (Save is not { } save) return new(false, "BadState", "saveData is null", 0, null);
        // Kept for the comparison below, before resets and rebuilds touch the save.
        int previousStep = save.processQuestProgressData?.currentStepIndex ?? 0;
        // A blank time leaves the stored one alone; otherwise the game progress section is made if
        // it is missing.
        if (!string.IsNullOrWhiteSpace(reply!.DoubleExpUntilUtcStr)) (save.gameProgress ??= new()).SetDoubleExpUntilFromServer(reply.DoubleExpUntilUtcStr);
        ApplyServerResetCategories(reply.ResetCategories);
        // The reply can name a reset in a list or in this single field. Both are handled before
        // the snapshot, which then fills the fresh entries with the server's counts.
        if (reply.DidCategoryReset && !string.IsNullOrEmpty(reply.ResetCategory)) ApplyServerResetCategories([reply.ResetCategory]);
        bool stepChanged = reply.ProcessStepIndex >= 0 && reply.ProcessStepIndex != previousStep;
        // The advance flag forces a rebuild even when the index equals the saved one; without flag
        // or change, only the index is stored and the live quests stay.
        if (stepChanged || reply.DidAdvanceProcessStep) QuestManager.Instance?.AdvanceToNextProcessStep(reply.ProcessStepIndex);
        else if (reply.ProcessStepIndex >= 0 && save.processQuestProgressData is { } process) process.currentStepIndex = reply.ProcessStepIndex;
        // Has to follow the rebuilds: entries are made fresh there and get their counts and
        // claimed state here, in the objects the new quests are bound to.
        ApplyProgressSnapshot(reply.Progress, overwriteAll: false);

        var granted = new List<BaseRewardData>();
        foreach (var node in reply.Granted ?? [])
        {
            if (node == null) continue;
            EconomyManager.GiveReward(new BaseRewardData(EconomyManager.ParseItemType(node.ItemType), node.ItemName ?? "",
                EconomyManager.ParseEquipmentSet(node.EquipmentSet), node.Count, node.Rank));
            // A second, equal object goes to the caller, so whatever GiveReward does with its own
            // does not show in the reported list.
            granted.Add(new BaseRewardData(EconomyManager.ParseItemType(node.ItemType), node.ItemName ?? "",
                EconomyManager.ParseEquipmentSet(node.EquipmentSet), node.Count, node.Rank));
        }
        if (QuestManager.Instance != null) QuestManager.NotifyQuestsChanged();
        RedDotManager.TryRefreshAll();
        EconomyManager.NotifyCurrencyChanged();
        // Comes after the rewards are given, so one snapshot holds them together with the claimed
        // state.
        LocalSnapshotStore.SavePayload("Quest ClaimRaw");
        return new(true, "", "", reply.SaveVersion, new PayloadClaim(missionId, reply.Dedup, granted, reply.DidCategoryReset,
            ParseResetCategory(reply.ResetCategory), stepChanged || reply.DidAdvanceProcessStep, reply.ProcessStepIndex));
    }

    // ---- mirroring ----

    /// <summary>
    /// Takes the server's entries into the save. Entries that stay are the same objects, so live quests keep their
    /// references; with <paramref name="overwriteAll"/> every entry is new. A missing bucket is left as it is.
    /// </summary>
    public static void ApplyProgressSnapshot(QuestProgress? snapshot, bool overwriteAll)
    {
        // A reply without a snapshot changes no entry, not even with overwriteAll.
        if (snapshot == null || Save is not { } save) return;
        if (snapshot.Resettable?.Entries is { } resettable && save.resettableQuestProgressData is { } r)
        {
            // Removes what the bucket does not name before the loop adds the rest. With A and B
            // saved and B and C sent, A goes, B stays the same object and C is made new.
            Keep(r.entries, resettable, overwriteAll);
            foreach (var e in resettable)
                if (!string.IsNullOrEmpty(e?.MissionId))
                    Copy(r.GetOrCreate(e.MissionId, e.GoalCount, ParseResetCategory(e.ResetCategory)), e);
        }
        if (snapshot.Permanent?.Entries is { } permanent && save.processQuestProgressData is { } p)
        {
            Keep(p.entries, permanent, overwriteAll);
            foreach (var e in permanent)
                if (!string.IsNullOrEmpty(e?.MissionId))
                    Copy(p.GetOrCreate(e.MissionId, e.GoalCount), e);
        }

        static void Keep(List<QuestProgressEntry> entries, List<QuestEntry> bucket, bool overwriteAll)
        {
            if (overwriteAll)
            {
                entries.Clear();
                return;
            }
            // Ids are compared by exact case, so one that differs only in case counts as another
            // mission and its saved entry is removed.
            var ids = bucket.Where(e => !string.IsNullOrEmpty(e?.MissionId)).Select(e => e.MissionId).ToHashSet(StringComparer.Ordinal);
            entries.RemoveAll(e => e == null || string.IsNullOrEmpty(e.missionId) || !ids.Contains(e.missionId));
        }

        // The goal is not copied here; it is passed to GetOrCreate together with the id.
        static void Copy(QuestProgressEntry to, QuestEntry from)
        {
            to.currentCount = from.CurrentCount;
            to.isCompleted = from.IsCompleted;
            to.isRewardClaimed = from.IsRewardClaimed;
        }
    }

    /// <summary>Each category the server reset is rebuilt with fresh entries (or only cleared without a manager).</summary>
    public static void ApplyServerResetCategories(IEnumerable<string>? names)
    {
        if (names == null || Save is not { } save) return;
        // Names that differ only in case are one category, so "Daily" and "daily" cause a single
        // rebuild.
        foreach (var name in names.Where(n => !string.IsNullOrEmpty(n)).ToHashSet(StringComparer.OrdinalIgnoreCase))
        {
            var category = ParseResetCategory(name);
            if (category == MissionResetCategory.None) continue;
            // The manager's refresh resets the save's entries itself, so only one of the two
            // branches is needed.
            if (QuestManager.Instance is { } manager) manager.RefreshResettableQuests(category);
            else save.resettableQuestProgressData?.Reset(category);
        }
    }

    public static MissionResetCategory ParseResetCategory(string? name) => ResettableQuestProgressData.ParseResetCategory(name);

    /// <summary>The save's entry for a definition: the process entry for a permanent quest, else the resettable one.</summary>
    public static QuestProgressEntry? SavedEntry(QuestMissionData data) => data.lifecycleType == MissionLifecycleType.Permanent
        ? Save?.processQuestProgressData?.TryGet(data.missionId)
        : Save?.resettableQuestProgressData?.TryGet(data.missionId);

    /// <summary>"prefix-ticks-guid": the server counts a batch once per id.</summary>
    public static string GenerateUniqueEventId(string prefix) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2:N}", prefix, DateTime.UtcNow.Ticks, Guid.NewGuid());

    public static int GetLocalTzOffsetMinutesSafe()
    {
        try
        {
            return UfTimeApi.DeviceOffsetMinutes();
        }
        catch (Exception)
        {
            // When the device's offset cannot be read, 540 minutes (nine hours) is sent instead,
            // so a sync, batch or claim is not stopped by it.
            return 540;
        }
    }

    readonly record struct Failure(string Code, string Detail);

    /// <summary>
    /// Returns null when the reply is good, so callers treat any Failure as the end of the work. A
    /// refused reply also comes out in the out parameter, which is why they test the result and not
    /// the reply.
    /// </summary>
    static Failure? Read<T>(string raw, string badJsonPrefix, out T? reply) where T : class
    {
        reply = null;
        if (string.IsNullOrEmpty(raw)) return new Failure("BadResponse", "empty body");
        try
        {
            reply = JsonSerializer.Deserialize<T>(raw, BackendJson.Options);
        }
        catch (JsonException ex)
        {
            return new Failure("BadResponse", badJsonPrefix + ex.Message);
        }
        if (reply == null) return new Failure("BadResponse", "null");
        // A reply type without its own line here counts as refused with code "Rejected", so a new
        // route needs one.
        var (ok, error, detail) = reply switch
        {
            QuestSyncReply r => (r.Ok, r.Error, r.Detail),
            QuestProgressBatchReply r => (r.Ok, r.Error, r.Detail),
            QuestClaimReply r => (r.Ok, r.Error, r.Detail),
            _ => (false, "", ""),
        };
        // The server's own error is passed on, or "Rejected" when it gives none; the outbox does
        // not retry "Rejected" and drops the batch.
        return ok ? null : new Failure(string.IsNullOrEmpty(error) ? "Rejected" : error, detail ?? "");
    }
}
