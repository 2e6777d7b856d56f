using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The quest routes. Every one first resets the categories whose period changed in the player's pinned offset and
/// makes sure every active quest (the three resettable lists and the current process step's) has its entry. The
/// sync returns the whole state, which the device takes over as it is; a progress batch counts once per event id,
/// each delta capped at the goal; a claim grants the server's own rewards once, and the last claim of a process
/// step moves the chain on.
/// </summary>
public static class Quests
{
    public const int MaxItemsPerBatch = 200;

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(QuestRoutes.Sync, async http =>
        {
            if (await GameRequest.OpenAsync<QuestSyncRequest>(http, s) is not { } request) return;
            await request.RunAsync(null,
                code => new QuestSyncReply { Error = code },
                change => Changed(change, s, (book, periods) => Outcome<QuestSyncReply>.Accept(v => new QuestSyncReply
                {
                    Ok = true,
                    DidServerResetDaily = periods.Reset.Contains(MissionResetCategory.Daily),
                    DidServerResetWeekly = periods.Reset.Contains(MissionResetCategory.Weekly),
                    DidServerResetMonthly = periods.Reset.Contains(MissionResetCategory.Monthly),
                    DayKeyUsed = periods.DayKey,
                    WeekKeyUsed = periods.WeekKey,
                    MonthKeyUsed = periods.MonthKey,
                    Progress = Snapshot(change.Save),
                    SaveVersion = v,
                    ProcessStepIndex = book.Process.currentStepIndex,
                })));
        });

        app.MapPost(QuestRoutes.ProgressBatch, async http =>
        {
            if (await GameRequest.OpenAsync<QuestProgressBatchRequest>(http, s) is not { } request) return;
            var fields = request.Fields;
            var items = fields.Items ?? [];
            // An ok:false drops the batch on the device for good, so only a batch that can never count is refused;
            // an id this server does not know is skipped like an inactive quest, and the rest of the batch counts.
            if (request.Operation(QuestRoutes.ProgressBatch, fields.UniqueEventId) is not { } op
                || items.Count is 0 or > MaxItemsPerBatch
                || items.Any(i => i == null || i.Delta < 1 || string.IsNullOrWhiteSpace(i.MissionId)))
            {
                await request.RefuseAsync(new QuestProgressBatchReply { Error = BackendErrors.BadRequest, UniqueEventId = fields.UniqueEventId },
                    BackendErrors.BadRequest);
                return;
            }
            // The event id is the batch; the offset the device sends may differ between its retries.
            op = op with { RequestHash = RequestHash.Of(JsonSerializer.SerializeToNode(items, BackendJson.Options)) };
            await request.RunAsync(op,
                code => new QuestProgressBatchReply { Error = code },
                change => Changed(change, s, (book, periods) =>
                {
                    var results = new List<QuestProgressResult>();
                    foreach (var item in items)
                        results.Add(Apply(book, item.MissionId.Trim(), item.Delta));
                    return Outcome<QuestProgressBatchReply>.Accept(v => new QuestProgressBatchReply
                    {
                        Ok = true,
                        UniqueEventId = op.Key,
                        Entries = results,
                        Progress = Snapshot(change.Save),
                        ProcessStepIndex = book.Process.currentStepIndex,
                        SaveVersion = v,
                        ResetCategories = periods.Reset.Select(c => c.ToString()).ToList(),
                    });
                }),
                // A batch sent again counts nothing: it tells the counts as they stand now.
                (first, change) => first with
                {
                    Dedup = true,
                    Entries = (first.Entries ?? []).Select(e => Current(change.Save, e.MissionId, e) with { DeltaApplied = 0, Dedup = true }).ToList(),
                    Progress = Snapshot(change.Save),
                    ProcessStepIndex = (change.Save.processQuestProgressData ?? new()).currentStepIndex,
                    SaveVersion = change.Version,
                    ResetCategories = [],
                });
        });

        app.MapPost(QuestRoutes.Claim, async http =>
        {
            if (await GameRequest.OpenAsync<QuestClaimRequest>(http, s) is not { } request) return;
            var missionId = request.Fields.MissionId.Trim();
            if (missionId.Length == 0)
            {
                await request.RefuseAsync(new QuestClaimReply { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            await request.RunAsync(null,
                code => new QuestClaimReply { Error = code },
                change => Changed(change, s, (book, periods) =>
                {
                    static Outcome<QuestClaimReply> No(string code) => Outcome<QuestClaimReply>.Refuse(code, new() { Error = code });
                    if (book.Active(missionId) is not { } quest) return No(QuestErrors.NotActive);
                    var entry = book.Entry(quest);
                    if (entry.currentCount < quest.goalCount) return No(QuestErrors.NotReached);

                    bool dedup = entry.isRewardClaimed;
                    var granted = new List<QuestGrantedItem>();
                    bool advanced = false;
                    if (!dedup)
                    {
                        entry.isRewardClaimed = true;
                        entry.isCompleted = true;
                        granted = RewardGrants.Grant(change.Save, quest.rewardDatas, RewardGrants.QuestLine);
                        if (quest.lifecycleType == MissionLifecycleType.Permanent && book.StepAllClaimed())
                        {
                            book.Process.ResetStep(book.Process.currentStepIndex + 1);
                            book.EnsureEntries();
                            advanced = true;
                        }
                    }
                    return Outcome<QuestClaimReply>.Accept(v => new QuestClaimReply
                    {
                        Ok = true,
                        Dedup = dedup,
                        // A claim made again must not stamp the device with a version whose change it may lack.
                        SaveVersion = dedup ? 0 : v,
                        Granted = granted,
                        Progress = Snapshot(change.Save),
                        DoubleExpUntilUtcStr = change.Save.gameProgress?.DoubleExpUntilText ?? "",
                        ResetCategory = quest.resetCategory.ToString(),
                        ProcessStepIndex = book.Process.currentStepIndex,
                        ResetCategories = periods.Reset.Select(c => c.ToString()).ToList(),
                        DidAdvanceProcessStep = advanced,
                    });
                }));
        });
    }

    /// <summary>Runs a rule over the rolled quests and marks the save changed only when its document differs.</summary>
    static Outcome<T> Changed<T>(PlayerChange change, ServerServices s, Func<QuestBook, Periods, Outcome<T>> rule) =>
        change.ChangedByDocument(() =>
        {
            var book = new QuestBook(s.Content.Shared.quests, change.Save);
            return rule(book, RollPeriods(change, s, book));
        });

    /// <summary>One item of a batch: counted up to the goal, nothing for a claimed or inactive quest.</summary>
    static QuestProgressResult Apply(QuestBook book, string missionId, int delta)
    {
        if (book.Active(missionId) is not { } quest)
            return new QuestProgressResult { Ok = true, MissionId = missionId, DedupSkipped = 1 };
        var entry = book.Entry(quest);
        int goal = Math.Max(1, quest.goalCount);
        int applied = entry.isRewardClaimed ? 0 : Math.Max(0, Math.Min(goal - entry.currentCount, delta));
        entry.currentCount += applied;
        entry.isCompleted = entry.currentCount >= goal;
        return new QuestProgressResult
        {
            Ok = true,
            MissionId = missionId,
            DeltaApplied = applied,
            CurrentCount = entry.currentCount,
            GoalCount = goal,
            IsCompleted = entry.isCompleted,
            DedupSkipped = applied == 0 ? 1 : 0,
        };
    }

    static QuestProgressResult Current(SaveData save, string missionId, QuestProgressResult fallback)
    {
        var entry = save.resettableQuestProgressData?.TryGet(missionId) ?? save.processQuestProgressData?.TryGet(missionId);
        return entry == null
            ? fallback
            : fallback with { CurrentCount = entry.currentCount, GoalCount = entry.goalCount, IsCompleted = entry.isCompleted };
    }

    sealed record Periods(List<MissionResetCategory> Reset, string DayKey, string WeekKey, string MonthKey);

    /// <summary>
    /// Resets each category whose period key in the player's pinned offset differs from the one last seen (the
    /// first sight only records it), then gives every active quest its entry.
    /// </summary>
    static Periods RollPeriods(PlayerChange change, ServerServices s, QuestBook book)
    {
        var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
        var state = new PlayerStateRepository(change.Db);
        var reset = new List<MissionResetCategory>();
        string Roll(string name, int cycle, MissionResetCategory category)
        {
            var key = PeriodKeys.Calc(cycle, offset, change.Now).periodKey ?? "";
            var last = state.Get(change.PlayerId, name);
            if (last == key) return key;
            state.Set(change.PlayerId, name, key, BackendJson.Instant(change.Now));
            if (last == null) return key;
            book.Resettable.Reset(category);
            reset.Add(category);
            return key;
        }
        var day = Roll("quest.day", PeriodKeys.DailyCycle, MissionResetCategory.Daily);
        var week = Roll("quest.week", PeriodKeys.WeeklyCycle, MissionResetCategory.Weekly);
        var month = Roll("quest.month", PeriodKeys.MonthlyCycle, MissionResetCategory.Monthly);
        book.EnsureEntries();
        return new Periods(reset, day, week, month);
    }

    static QuestProgress Snapshot(SaveData save) => new()
    {
        Resettable = new QuestEntries { Entries = (save.resettableQuestProgressData?.GetAll() ?? []).Select(Entry).ToList() },
        Permanent = new QuestEntries { Entries = (save.processQuestProgressData?.entries ?? []).Where(e => e != null).Select(Entry).ToList() },
    };

    static QuestEntry Entry(QuestProgressEntry e) => new()
    {
        MissionId = e.missionId,
        ResetCategory = e.resetCategory.ToString(),
        CurrentCount = e.currentCount,
        GoalCount = e.goalCount,
        IsCompleted = e.isCompleted,
        IsRewardClaimed = e.isRewardClaimed,
    };

    /// <summary>The quests in force for one save: the three resettable lists and the current process step.</summary>
    sealed class QuestBook
    {
        readonly QuestFile _file;

        public QuestBook(QuestFile file, SaveData save)
        {
            _file = file;
            Resettable = save.resettableQuestProgressData ??= new();
            Process = save.processQuestProgressData ??= new();
            if (Process.currentStepIndex < 0) Process.currentStepIndex = 0;
        }

        public ResettableQuestProgressData Resettable { get; }
        public ProcessQuestProgressData Process { get; }

        IEnumerable<QuestMissionData> ResettableQuests => _file.dailyQuests.Concat(_file.weeklyQuests).Concat(_file.monthlyQuests);

        /// <summary>The current step's quests; none once the chain is done.</summary>
        IEnumerable<QuestMissionData> StepQuests =>
            Process.currentStepIndex < _file.gameProgressQuests.Count ? _file.gameProgressQuests[Process.currentStepIndex].quests : [];

        public static QuestMissionData? Definition(QuestFile file, string? missionId) =>
            file.dailyQuests.Concat(file.weeklyQuests).Concat(file.monthlyQuests).Concat(file.gameProgressQuests.SelectMany(g => g.quests))
                .FirstOrDefault(q => string.Equals(q.EffectiveMissionId, missionId?.Trim(), StringComparison.Ordinal));

        public QuestMissionData? Active(string missionId) =>
            ResettableQuests.Concat(StepQuests).FirstOrDefault(q => string.Equals(q.EffectiveMissionId, missionId, StringComparison.Ordinal));

        public QuestProgressEntry Entry(QuestMissionData quest) => quest.lifecycleType == MissionLifecycleType.Permanent
            ? Process.GetOrCreate(quest.EffectiveMissionId, quest.goalCount)
            : Resettable.GetOrCreate(quest.EffectiveMissionId, quest.goalCount, quest.resetCategory);

        public void EnsureEntries()
        {
            foreach (var q in ResettableQuests.Concat(StepQuests)) Entry(q);
        }

        public bool StepAllClaimed() => StepQuests.All(q => Process.TryGet(q.EffectiveMissionId)?.isRewardClaimed == true);
    }
}
