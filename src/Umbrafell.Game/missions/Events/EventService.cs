/*
 * Carries event points and step claims from the game into a stored outbox, and writes the server's
 * answers into the save's event entries. TryProgress and TryClaimStep only queue work;
 * SendOutboxOp later posts one entry through CallHttp, and ReadResult turns the reply into a
 * CsResult for the matching Apply method. SyncStateIfNeeded fetches the event state over the same
 * transport. The capture depth, captured sums, last sync time and dirty mark are static, so
 * Install has to reset them for a new host. BeginProgressCapture and EndProgressCaptureAndFlush
 * must be called in pairs.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Storage;
using Umbrafell.Lobby;
using Umbrafell.Missions;

namespace Umbrafell.Events;

/// <summary>
/// The device's side of the event routes and the keeper of the save's event entries. Points and claims are never
/// sent from here: they go into the stored outbox, whose pump sends them and hands each answer back to be written
/// into the save. Points reported inside a capture are summed per event window into one outbox entry. The sync
/// (at most every 8 s unless marked dirty) takes the server's counts and claims, never lowering either.
/// </summary>
public static class EventService
{
    /// <summary>The answer to an accepted report or claim: it waits in the outbox. A failure by form only.</summary>
    public const string Queued = "Queued";
    public const double MinSyncIntervalSec = 8;

    /// <summary>
    /// Ok with null Data is a normal result: a throttled sync and a queued claim both return it, so
    /// a caller must check Data before reading it.
    /// </summary>
    public sealed record CsResult<T>(bool Ok, string ErrorCode, string ErrorDetail, T? Data, long SaveVersion)
    {
        public static CsResult<T> Success(T? data, long saveVersion) => new(true, "", "", data, saveVersion);
        public static CsResult<T> Fail(string code, string? detail, long saveVersion) => new(false, code, detail ?? "", default, saveVersion);
    }

    public sealed record CapturedEventProgress(string eventId, string startUtcIso, int deltaSum);

    /// <summary>
    /// Counts nested captures; reports are held back while it is above zero, and only the End that
    /// brings it back to zero flushes them.
    /// </summary>
    static int _eventProgressCaptureDepth;
    // Insertion order is kept while nothing is removed, which a capture never does before its flush.
    static readonly Dictionary<string, CapturedEventProgress> _capturedEventProgress = new(StringComparer.Ordinal);
    static DateTime _lastSyncUtc = DateTime.MinValue;
    /// <summary>
    /// Lets the next sync skip the throttle; cleared once a sync, progress or claim answer has been
    /// applied.
    /// </summary>
    static bool _dirty;

    /// <summary>The stored outbox of this run's host (set by the composition root).</summary>
    public static EventOutbox Outbox { get; set; } = new(null);

    /// <summary>The device's UTC clock, which the throttle reads; a test may set it.</summary>
    public static Func<DateTime> DeviceUtcNow { get; set; } = static () => UfTimeService.DeviceUtcNow;

    /// <summary>A fresh start for a host: no capture, no sync yet, the outbox in these preferences.</summary>
    public static void Install(PreferenceStore? prefs)
    {
        // Static state outlives a host: a capture left open by the last one would keep the depth
        // above zero, and new reports would be held instead of queued.
        _eventProgressCaptureDepth = 0;
        _capturedEventProgress.Clear();
        _lastSyncUtc = DateTime.MinValue;
        _dirty = false;
        // Replaces a clock set earlier, so a test must set its own after Install.
        DeviceUtcNow = static () => UfTimeService.DeviceUtcNow;
        Outbox = new EventOutbox(prefs);
    }

    /// <summary>
    /// Null until the data manager and its save exist; the Apply methods then return without
    /// writing anything.
    /// </summary>
    static SaveData? Save => DataManager.Instance?.saveData;

    public static bool IsDirty => _dirty;

    // ---- capture ----

    public static void BeginProgressCapture()
    {
        Outbox.EnsureLoaded();
        _eventProgressCaptureDepth++;
    }

    public static void EndProgressCaptureAndFlush()
    {
        // An End without a Begin is ignored, so the depth never falls below zero and a later
        // capture still opens properly.
        if (_eventProgressCaptureDepth <= 0) return;
        if (--_eventProgressCaptureDepth > 0 || _capturedEventProgress.Count == 0) return;
        // Each sum becomes one entry with its own unique id. Reports of 3 and 4 for the same event
        // window leave here as a single entry of 7.
        foreach (var captured in _capturedEventProgress.Values)
            if (!string.IsNullOrEmpty(captured.eventId) && captured.deltaSum > 0)
                Outbox.EnqueueProgress(captured.eventId, captured.deltaSum, NewUniqueEventId(captured.eventId), captured.startUtcIso,
                    saveNow: false, kickNow: false);
        _capturedEventProgress.Clear();
        // The entries were added with saving and kicking off, so the outbox is stored once for the
        // whole batch, and before the pump is kicked.
        Outbox.Save();
        Outbox.Kick();
    }

    public static void TryProgress(string eventId, int delta, Action<CsResult<EventProgressReply>>? cb)
    {
        if (string.IsNullOrWhiteSpace(eventId))
        {
            cb?.Invoke(CsResult<EventProgressReply>.Fail("BadEventId", null, 0));
            return;
        }
        // A report counts for at least one point: 0 or -5 becomes 1. A caller whose total may be
        // zero must check it before calling.
        delta = Math.Max(1, delta);
        // Outside a capture the report goes straight to the outbox, stored and kicked at once,
        // with the start of the event's latest active entry, or an empty start when the save has
        // none.
        if (_eventProgressCaptureDepth <= 0)
        {
            Outbox.EnqueueProgress(eventId, delta, NewUniqueEventId(eventId), FindLocalEntry(eventId, "")?.startDateTimeString ?? "",
                saveNow: true, kickNow: true);
            cb?.Invoke(CsResult<EventProgressReply>.Fail(Queued, "queued for retry", 0));
            return;
        }
        var startIso = FindLocalEntry(eventId, "")?.startDateTimeString ?? "";
        // The window's start is part of the key, so points reported on both sides of a window
        // change stay in separate sums.
        var key = eventId + "|" + startIso;
        _capturedEventProgress[key] = _capturedEventProgress.TryGetValue(key, out var open)
            ? open with { deltaSum = open.deltaSum + delta }
            : new CapturedEventProgress(eventId, startIso, delta);
        cb?.Invoke(CsResult<EventProgressReply>.Fail(Queued, "captured", 0));
    }

    public static void TryClaimStep(string eventId, int stepIndex, string startUtcIso, Action<CsResult<EventClaimStepReply>>? cb)
    {
        if (string.IsNullOrWhiteSpace(eventId))
        {
            cb?.Invoke(CsResult<EventClaimStepReply>.Fail("BadEventId", null, 0));
            return;
        }
        if (stepIndex < 0)
        {
            cb?.Invoke(CsResult<EventClaimStepReply>.Fail("BadStepIndex", null, 0));
            return;
        }
        Outbox.EnqueueClaim(eventId, stepIndex, startUtcIso);
        // Success here means only that the claim was queued, hence the null data. The server's
        // ruling and the rewards arrive later, through SendOutboxOp and Apply_TryClaimToLocal.
        cb?.Invoke(CsResult<EventClaimStepReply>.Success(null, 0));
    }

    public static bool IsClaimPending(string eventId, string startUtcIso, int stepIndex) => Outbox.IsClaimPending(eventId, startUtcIso, stepIndex);

    /// <summary>
    /// Sends nothing by itself; it only makes the next SyncStateIfNeeded call go to the server
    /// whatever the time since the last one.
    /// </summary>
    public static void MarkDirty() => _dirty = true;

    public static void KickOutboxPump() => Outbox.Kick();

    /// <summary>"{id}-{ticks}-{guid}": made once per outbox entry and sent unchanged on every resend.</summary>
    public static string NewUniqueEventId(string eventId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2:N}", eventId, DateTime.UtcNow.Ticks, Guid.NewGuid());

    // ---- sync ----

    public static void SyncStateIfNeeded(Action<CsResult<EventSyncReply>>? cb)
    {
        // Comes before the throttle check, so waiting entries get a push even when no sync is due.
        KickOutboxPump();
        // At 5 s after the last sync a clean state returns success without data; at exactly 8 s
        // the request goes out. The initial DateTime.MinValue lets the first call through.
        if (!_dirty && (DeviceUtcNow() - _lastSyncUtc).TotalSeconds < MinSyncIntervalSec)
        {
            cb?.Invoke(CsResult<EventSyncReply>.Success(null, 0));
            return;
        }
        CoroutineRunner.Instance.StartRoutine(CallHttp<EventSyncReply>(EventRoutes.Sync,
            new EventSyncRequest { TzOffsetMinutes = GetLocalTzOffsetMinutesSafe() }, result =>
            {
                // A failed sync leaves the time and the dirty mark as they were, so the next call
                // is not throttled on its account.
                if (result.Ok)
                {
                    LocalSnapshotStore.ApplySaveVersion(result.SaveVersion, "Event SyncState");
                    Apply_SyncToLocal(result.Data);
                    _lastSyncUtc = DeviceUtcNow();
                    _dirty = false;
                }
                cb?.Invoke(result);
            }));
    }

    internal static void Apply_SyncToLocal(EventSyncReply? r)
    {
        if (r is not { Ok: true } || Save is not { } save) return;
        (save.resettableEventProgressData ??= new()).RemoveExpired(UfTimeService.UtcNow);
        foreach (var item in r.Items ?? [])
        {
            if (item == null) continue;
            // The item's own start and display state win; the window's start and the plain state
            // fill in when those are null or empty.
            var start = FirstNonEmpty(item.StartUtc, item.Window?.StartUtcIso);
            var state = FirstNonEmpty(item.DisplayState, item.State);
            // Only running or ended events with an id and a start reach the save, since the start
            // is needed to tell one window's entry from another's.
            if (state is not ("Ongoing" or "Ended") || string.IsNullOrEmpty(item.Id) || string.IsNullOrEmpty(start)) continue;
            var count = item.Progress != null ? item.Progress.CurrentCount : item.CurrentCount;
            var claimed = item.Progress?.Claimed ?? item.ClaimedStepIndexes;
            UpsertFromServerSnapshot(item.Id, start, item.DurationDays, count, claimed);
        }
        RedDotManager.TryRefreshAll();
        _lastSyncUtc = DeviceUtcNow();
        _dirty = false;
    }

    // ---- the outbox's sends and their answers ----

    /// <summary>Sends one outbox entry and, when the server took it, writes its answer into the save.</summary>
    public static IEnumerator SendOutboxOp(EventOutboxOp op, Action<CsResult<object>> done)
    {
        int offset = GetLocalTzOffsetMinutesSafe();
        // Claims have their own route and answer; any other kind is sent as progress.
        if (op.kind == EventOutboxKind.Claim)
            return CallHttp<EventClaimStepReply>(EventRoutes.ClaimStep,
                new EventClaimStepRequest { EventId = op.eventId, StepIndex = op.stepIndex, StartUtcIso = op.startUtcIso ?? "", TzOffsetMinutes = offset },
                r =>
                {
                    if (r.Ok)
                    {
                        LocalSnapshotStore.ApplySaveVersion(r.SaveVersion, "Event Outbox Claim");
                        Apply_TryClaimToLocal(op.eventId, op.stepIndex, r.Data);
                    }
                    // Called on success and failure alike, and after the save was updated, so the
                    // outbox hears of an accepted entry only once its answer has been applied.
                    done(Untyped(r));
                });
        return CallHttp<EventProgressReply>(EventRoutes.Progress,
            new EventProgressRequest { EventId = op.eventId, Delta = op.delta, UniqueEventId = op.uniqueEventId ?? "", TzOffsetMinutes = offset },
            r =>
            {
                if (r.Ok)
                {
                    LocalSnapshotStore.ApplySaveVersion(r.SaveVersion, "Event Outbox Progress");
                    Apply_TryProgressToLocal(op.eventId, r.Data);
                }
                done(Untyped(r));
            });
    }

    static CsResult<object> Untyped<T>(CsResult<T> r) => new(r.Ok, r.ErrorCode, r.ErrorDetail, r.Data, r.SaveVersion);

    static void Apply_TryProgressToLocal(string requestEventId, EventProgressReply? r)
    {
        if (r is not { Ok: true } || Save is not { } save) return;
        (save.resettableEventProgressData ??= new()).RemoveExpired(UfTimeService.UtcNow);
        // The id that was sent comes first; the reply's ids serve only when that one is empty.
        var missionId = FirstNonEmpty(requestEventId, r.MissionId, r.Data?.MissionId, r.Entry?.MissionId, r.Ev?.Id);
        var startIso = FirstNonEmpty(r.Window?.StartUtcIso ?? r.Window?.StartUtc, r.Entry?.StartUtcIso);
        // A reply without a start is taken to belong to the event's latest active window in the
        // save; if there is none, the start stays empty and no entry is written.
        if (startIso.Length == 0) startIso = FindLocalEntry(missionId, "")?.startDateTimeString ?? "";
        int duration = FirstPositive(r.Entry?.DurationDays, r.Ev?.DurationDays) ?? GuessDurationDaysFromLocal(missionId, startIso);
        // Zero is passed over like a missing value: an entry count of 0 beside a data count of 12
        // gives 12.
        int count = FirstPositive(r.Entry?.CurrentCount, r.Data?.CurrentCount) ?? 0;
        int applied = Math.Max(0, r.Data?.DeltaApplied ?? 0);
        int goal = Math.Max(0, r.Data?.FinalRequired ?? 0);
        var title = !string.IsNullOrEmpty(r.Ev?.Title) ? r.Ev.Title : missionId.Length > 0 ? missionId : "(unknown)";
        // Must be read before the upsert below, which may change the count; the banner runs from
        // this old value. With 90 before, 20 applied and a goal of 100 it shows 90 to 100, not
        // 110.
        int previous = FindLocalEntry(missionId, startIso)?.currentCount ?? 0;
        if (applied > 0 && goal > 0 && missionId.Length > 0 && MiniQuestPopupManager.Instance is { } banners)
            banners.EnqueueProgress(new MiniQuestProgressEntry(MiniQuestProgressEntry.Event, missionId,
                title, previous, Math.Min(goal, previous + applied), goal, ""));
        if (missionId.Length > 0 && startIso.Length > 0) UpsertFromServerSnapshot(missionId, startIso, Math.Max(1, duration), count, null);
        RedDotManager.TryRefreshAll();
        // An applied answer counts as a sync: it restarts the 8 s wait and clears the dirty mark.
        _lastSyncUtc = DeviceUtcNow();
        _dirty = false;
        LocalSnapshotStore.SavePayload("Event ProgressToLocal");
    }

    static void Apply_TryClaimToLocal(string requestEventId, int stepIndex, EventClaimStepReply? r)
    {
        if (r is not { Ok: true } || Save is not { } save) return;
        (save.resettableEventProgressData ??= new()).RemoveExpired(UfTimeService.UtcNow);
        var missionId = FirstNonEmpty(requestEventId, r.Ev?.Id);
        var startIso = FirstNonEmpty(r.Window?.StartUtcIso, r.Window?.StartUtc);
        if (startIso.Length == 0) startIso = FindLocalEntry(missionId, "")?.startDateTimeString ?? "";
        // A repeat of a claim whose first answer never arrived: the server granted what this save lacks.
        bool grantUnseen = r.Dedup && FindLocalEntry(missionId, startIso)?.HasClaimed(stepIndex) != true;
        int? count = r.Progress?.CurrentCount;
        var claimed = r.Progress?.Claimed;
        int duration = r.Ev?.DurationDays > 0 ? r.Ev.DurationDays : GuessDurationDaysFromLocal(missionId, startIso);
        // Has to follow the grantUnseen check above: writing the server's claimed steps first
        // could mark this step as claimed and hide that its reward never arrived here.
        if (missionId.Length > 0 && startIso.Length > 0) UpsertFromServerSnapshot(missionId, startIso, duration, count, claimed);
        if (!string.IsNullOrWhiteSpace(r.DoubleExpUntilUtcStr))
        {
            (save.gameProgress ??= new()).SetDoubleExpUntilFromServer(r.DoubleExpUntilUtcStr);
            LobbyUIManager.Instance?.expDoubleIcon?.InitializeIcon();
        }
        // Rewards are handed out only for a first answer. A repeated one gives nothing here; if
        // the step was not yet claimed locally, the whole save is downloaded instead.
        if (!r.Dedup && r.Granted is { Count: > 0 } granted)
        {
            var shown = new List<BaseRewardData>();
            foreach (var g in granted)
            {
                if (g == null) continue;
                var reward = new BaseRewardData(EconomyManager.ParseItemType(g.ItemType), g.ItemName ?? "",
                    EconomyManager.ParseEquipmentSet(g.EquipmentSet), g.Count, g.Rank);
                EconomyManager.GiveReward(reward);
                shown.Add(reward);
            }
            EconomyManager.NotifyCurrencyChanged();
            UIRewardResultUtil.PopRewardResult(shown, "Result");
        }
        RedDotManager.TryRefreshAll();
        _lastSyncUtc = DeviceUtcNow();
        _dirty = false;
        LocalSnapshotStore.SavePayload("Event ClaimToLocal");
        // Started last, after this answer has been written and saved, so the downloaded save comes
        // on top of it.
        if (grantUnseen) CoroutineRunner.Instance.StartRoutine(DownloadSave());
    }

    /// <summary>Takes the server's whole save, which holds a grant this device never saw.</summary>
    static IEnumerator DownloadSave()
    {
        yield return FirestoreExistingUserLoader.RunOnce(() =>
        {
            EventManager.Instance?.PulseUI();
            RedDotManager.TryRefreshAll();
            EconomyManager.NotifyCurrencyChanged();
        }, error => Foundation.Logging.Log.Warn("[EventService] The save could not be downloaded after a repeated claim: " + error));
    }

    // ---- the save's entries ----

    static void UpsertFromServerSnapshot(string missionId, string startUtcIso, int durationDays, int? currentCount, IReadOnlyList<int>? claimed)
    {
        if (Save is not { } save || string.IsNullOrEmpty(missionId) || string.IsNullOrEmpty(startUtcIso)) return;
        // A start that cannot be parsed is replaced by the current UTC time, so the entry is still
        // written.
        var start = BackendJson.TryReadInstant(startUtcIso, out var utc) ? utc : UfTimeService.UtcNow;
        (save.resettableEventProgressData ??= new()).UpsertFromServer(missionId, start, Math.Max(1, durationDays), currentCount, claimed);
    }

    /// <summary>The entry of exactly that start, or with none given the latest unexpired entry of the event.</summary>
    public static EventProgressEntry? FindLocalEntry(string missionId, string startIso)
    {
        if (Save?.resettableEventProgressData?.entries is not { } entries) return null;
        if (!string.IsNullOrEmpty(startIso))
        {
            var exact = Save.resettableEventProgressData.FindByExactKey(missionId, startIso);
            if (exact != null) return exact;
        }
        // Also reached when a start was given but no entry has it, so the result may belong to
        // another window; a caller that needs the exact one must compare the start.
        return Save.resettableEventProgressData.FindLatestActive(missionId, UfTimeService.UtcNow);
    }

    /// <summary>
    /// Takes the exact window's duration if positive, else that of the latest active entry, else 1.
    /// A reply without a duration for an event last stored with 7 days gives 7.
    /// </summary>
    static int GuessDurationDaysFromLocal(string missionId, string startIso)
    {
        try
        {
            var exact = string.IsNullOrEmpty(startIso) ? null : Save?.resettableEventProgressData?.FindByExactKey(missionId, startIso);
            if (exact is { durationDays: > 0 }) return exact.durationDays;
            return Math.Max(1, FindLocalEntry(missionId, "")?.durationDays ?? 1);
        }
        catch (Exception)
        {
            return 1;
        }
    }

    // ---- transport ----

    /// <summary>One request; every outcome is one result: the server's ruling, or what kept it from ruling.</summary>
    public static IEnumerator CallHttp<T>(string path, object? body, Action<CsResult<T>>? cb) where T : class
    {
        string? raw = null, error = null;
        var json = body == null ? "{}" : JsonSerializer.Serialize(body, body.GetType(), BackendJson.Options);
        yield return FirestoreLoadManager.SendRaw("POST", path, json, t => raw = t, e => error = e);
        // A null raw text means the transport delivered no reply, which becomes "Network"; an
        // empty text is a reply and becomes "BadResponse" in ReadResult.
        cb?.Invoke(raw == null ? CsResult<T>.Fail("Network", error ?? "", 0) : ReadResult<T>(raw));
    }

    /// <summary>A reply text as a result: a missing "ok" counts as accepted, the save version may be a number or digits.</summary>
    public static CsResult<T> ReadResult<T>(string raw) where T : class
    {
        if (string.IsNullOrEmpty(raw)) return CsResult<T>.Fail("BadResponse", "empty body", 0);
        try
        {
            if (JsonNode.Parse(raw) is not JsonObject root) return CsResult<T>.Fail("ParseError", "not a JSON object", 0);
            // Only a JSON true or false counts; a value of another type is passed over as if the
            // key were missing.
            bool ok = Flag(root, "ok") ?? Flag(root, "Ok") ?? true;
            long version = ReadSaveVersionCompat(root);
            // A field sent as null reads as its default, as a missing one does.
            foreach (var key in root.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) root.Remove(key);
            var data = root.Deserialize<T>(BackendJson.Options);
            if (ok) return CsResult<T>.Success(data, version);
            var code = Text(root, "error");
            // Null fields were removed above, so an errorDetail sent as null falls through to
            // "detail".
            var detail = root.ContainsKey("errorDetail") ? Text(root, "errorDetail") : Text(root, "detail");
            return CsResult<T>.Fail(string.IsNullOrEmpty(code) ? "ServerError" : code, detail, version);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return CsResult<T>.Fail("ParseError", ex.Message, 0);
        }

        static bool? Flag(JsonObject root, string key) =>
            root.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

        static string Text(JsonObject root, string key) =>
            root.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
    }

    public static long ReadSaveVersionCompat(JsonObject root)
    {
        // The second spelling is tried only when the first key is absent; a saveVersion present
        // but null gives 0.
        if (!root.TryGetPropertyValue("saveVersion", out var node)) root.TryGetPropertyValue("SaveVersion", out node);
        if (node is not JsonValue value) return 0;
        if (value.TryGetValue<long>(out var number)) return number;
        // The text "42" reads as 42, while "42.5" or other text gives 0.
        return value.TryGetValue<string>(out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
    }

    public static int GetLocalTzOffsetMinutesSafe()
    {
        try
        {
            return UfTimeApi.DeviceOffsetMinutes();
        }
        catch (Exception)
        {
            // Used when the device's offset cannot be read, so a request can still be built.
            return 540;
        }
    }

    static string FirstNonEmpty(params string?[] values)
    {
        foreach (var v in values)
            if (!string.IsNullOrEmpty(v))
                return v;
        return "";
    }

    /// <summary>
    /// Unlike a chain of ??, this skips zero and negative values as well as null: (0, 7) gives 7,
    /// and (0, null) gives null, leaving the fallback to the caller.
    /// </summary>
    static int? FirstPositive(params int?[] values)
    {
        foreach (var v in values)
            if (v is > 0)
                return v;
        return null;
    }
}
