using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The quest sync: resets the categories whose period changed in the player's pinned offset, makes sure every
/// defined quest (and the current process step's) has its entry, and returns the whole state, which the device
/// takes over as it is.
/// </summary>
public static class Quests
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(QuestRoutes.Sync, async http =>
        {
            if (await GameRequest.OpenAsync<QuestSyncRequest>(http, s) is not { } request) return;
            var quests = s.Content.Shared.quests;
            await request.RunAsync(null,
                code => new QuestSyncReply { Error = code },
                change =>
                {
                    var save = change.Save;
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    var state = new PlayerStateRepository(change.Db);
                    var resettable = save.resettableQuestProgressData ??= new();
                    var process = save.processQuestProgressData ??= new();
                    var before = Payloads.Write(save, change.Now);

                    bool Roll(string name, int cycle, MissionResetCategory category, out string key)
                    {
                        key = PeriodKeys.Calc(cycle, offset, change.Now).periodKey ?? "";
                        var last = state.Get(change.PlayerId, name);
                        if (last == key) return false;
                        state.Set(change.PlayerId, name, key, BackendJson.Instant(change.Now));
                        if (last == null) return false;
                        resettable.Reset(category);
                        return true;
                    }
                    var daily = Roll("quest.day", PeriodKeys.DailyCycle, MissionResetCategory.Daily, out var dayKey);
                    var weekly = Roll("quest.week", PeriodKeys.WeeklyCycle, MissionResetCategory.Weekly, out var weekKey);
                    var monthly = Roll("quest.month", PeriodKeys.MonthlyCycle, MissionResetCategory.Monthly, out var monthKey);

                    foreach (var q in quests.dailyQuests.Concat(quests.weeklyQuests).Concat(quests.monthlyQuests))
                        resettable.GetOrCreate(q.EffectiveMissionId, q.goalCount, q.resetCategory);
                    var step = Math.Clamp(process.currentStepIndex, 0, Math.Max(0, quests.gameProgressQuests.Count - 1));
                    if (quests.gameProgressQuests.Count > 0)
                        foreach (var q in quests.gameProgressQuests[step].quests)
                            process.GetOrCreate(q.EffectiveMissionId, q.goalCount);

                    change.SaveChanged = !string.Equals(before, Payloads.Write(save, change.Now), StringComparison.Ordinal);
                    return Outcome<QuestSyncReply>.Accept(v => new QuestSyncReply
                    {
                        Ok = true,
                        DidServerResetDaily = daily,
                        DidServerResetWeekly = weekly,
                        DidServerResetMonthly = monthly,
                        DayKeyUsed = dayKey,
                        WeekKeyUsed = weekKey,
                        MonthKeyUsed = monthKey,
                        Progress = new QuestProgress
                        {
                            Resettable = new QuestEntries { Entries = resettable.GetAll().Select(Entry).ToList() },
                            Permanent = new QuestEntries { Entries = (process.entries ?? []).Select(Entry).ToList() },
                        },
                        SaveVersion = v,
                        ProcessStepIndex = process.currentStepIndex,
                    });
                });
        });
    }

    static QuestEntry Entry(QuestProgressEntry e) => new()
    {
        MissionId = e.missionId,
        ResetCategory = e.resetCategory.ToString(),
        CurrentCount = e.currentCount,
        GoalCount = e.goalCount,
        IsCompleted = e.isCompleted,
        IsRewardClaimed = e.isRewardClaimed,
    };
}
