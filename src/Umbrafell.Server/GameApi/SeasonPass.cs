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
/// The season pass syncs. Every period of the pass is at +09:00, the offset its client always sends. The quest
/// sync picks the active sets from the definitions by the configured rotation; the reward sync tells the month's
/// table and the lanes claimed. At a new month, points, claimed lanes and the purchase flag start again.
/// </summary>
public static class SeasonPass
{
    public const int PassOffset = 540;

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(SeasonPassRoutes.QuestSync, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassQuestSyncRequest>(http, s) is not { } request) return;
            var defs = s.Content.Shared.seasonPass;
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassQuestSyncData> { ErrorCode = code },
                change =>
                {
                    var pass = change.Save.seasonPassProgressData ??= new();
                    var before = Payloads.Write(change.Save, change.Now);
                    var state = new PlayerStateRepository(change.Db);
                    var monthReset = RollMonth(state, change, pass, out var monthKey);
                    var dayKey = PeriodKeys.Calc(PeriodKeys.DailyCycle, PassOffset, change.Now).periodKey ?? "";
                    var weekKey = PeriodKeys.Calc(PeriodKeys.WeeklyCycle, PassOffset, change.Now).periodKey ?? "";
                    var local = change.Now.AddMinutes(PassOffset);
                    var dayNumber = (int)(local.Date - DateTime.UnixEpoch.Date).TotalDays;
                    var week = System.Globalization.ISOWeek.GetWeekOfYear(local);
                    var daily = Pick(defs.dailyQuestSeasonPassDatas, dayNumber);
                    var weekly = Pick(defs.weeklyQuestSeasonPassDatas, week);
                    var seasonIndex = defs.seasonalQuestSeasonPassDatas.Count == 0 ? 0 : Math.Clamp(pass.seasonIndex, 0, defs.seasonalQuestSeasonPassDatas.Count - 1);
                    var seasonal = defs.seasonalQuestSeasonPassDatas.Count == 0 ? [] : defs.seasonalQuestSeasonPassDatas[seasonIndex].datas.ToList();
                    pass.dailyIndex = Index(defs.dailyQuestSeasonPassDatas, dayNumber);
                    pass.weeklyIndex = Index(defs.weeklyQuestSeasonPassDatas, week);
                    pass.seasonIndex = seasonIndex;
                    change.SaveChanged = !string.Equals(before, Payloads.Write(change.Save, change.Now), StringComparison.Ordinal);
                    return Outcome<SeasonPassEnvelope<SeasonPassQuestSyncData>>.Accept(v => new()
                    {
                        Ok = true,
                        Data = new SeasonPassQuestSyncData
                        {
                            SaveVersion = v,
                            DidServerResetMonthly = monthReset,
                            DayKeyUsed = dayKey,
                            WeekKeyUsed = weekKey,
                            MonthKeyUsed = monthKey,
                            PointsPerStep = pass.EffectivePointsPerStep,
                            TotalPassPoint = pass.totalPassPoint,
                            UnlockedStepIndex = pass.GetMaxClaimableRewardStepIndex(),
                            Indices = new SeasonPassIndices { DailyIndex = pass.dailyIndex, WeeklyIndex = pass.weeklyIndex, SeasonIndex = pass.seasonIndex },
                            Active = new SeasonPassActiveSets { Daily = daily.Select(Active).ToList(), Weekly = weekly.Select(Active).ToList(), Seasonal = seasonal.Select(Active).ToList() },
                            Progress = new SeasonPassQuestProgress
                            {
                                Resettable = new SeasonPassEntries { Entries = (pass.resettableSeasonPassProgressData?.entries ?? []).Where(e => e != null).Select(e => Entry(e!)).ToList() },
                                Permanent = new SeasonPassEntries { Entries = (pass.permanentSeasonPassProgressData?.entries ?? []).Where(e => e != null).Select(e => Entry(e!)).ToList() },
                            },
                        },
                    });
                });
        });

        app.MapPost(SeasonPassRoutes.RewardSync, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassRewardSyncRequest>(http, s) is not { } request) return;
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassRewardSyncData> { ErrorCode = code },
                change =>
                {
                    var pass = change.Save.seasonPassProgressData ??= new();
                    var before = Payloads.Write(change.Save, change.Now);
                    var reset = RollMonth(new PlayerStateRepository(change.Db), change, pass, out var monthKey);
                    change.SaveChanged = !string.Equals(before, Payloads.Write(change.Save, change.Now), StringComparison.Ordinal);
                    var month = change.Now.AddMinutes(PassOffset).Month;
                    var parity = month % 2;
                    SeasonPassReset Next(int cycle) => new()
                    {
                        NextResetUtc = BackendJson.Instant(PeriodKeys.Calc(cycle, PassOffset, change.Now).nextResetUtc),
                        TzOffsetMinutesUsed = PassOffset,
                        TzSource = "server",
                    };
                    return Outcome<SeasonPassEnvelope<SeasonPassRewardSyncData>>.Accept(v => new()
                    {
                        Ok = true,
                        Data = new SeasonPassRewardSyncData
                        {
                            ServerNowUtc = BackendJson.Instant(change.Now),
                            DidServerReset = reset,
                            SaveVersion = v,
                            PeriodKeyUsed = monthKey,
                            // Odd months use table 0.
                            TableIdUsed = parity == 1 ? "0" : "1",
                            ParityUsed = parity.ToString(System.Globalization.CultureInfo.InvariantCulture),
                            PointsPerStep = pass.EffectivePointsPerStep,
                            UnlockedStepIndex = pass.GetMaxClaimableRewardStepIndex(),
                            Progress = new SeasonPassRewardProgress
                            {
                                TotalPassPoint = pass.totalPassPoint,
                                IsSeasonPassPurchased = pass.isSeasonPassPurchased,
                                ClaimedNormal = [.. pass.claimedNormalRewardIndexes ?? []],
                                ClaimedPremium = [.. pass.claimedPremiumRewardIndexes ?? []],
                            },
                            Resets = new SeasonPassResets
                            {
                                Daily = Next(PeriodKeys.DailyCycle), Weekly = Next(PeriodKeys.WeeklyCycle), Monthly = Next(PeriodKeys.MonthlyCycle),
                            },
                            DoubleExpUntilUtcStr = DoubleExperience.WireEnd(change.Save),
                        },
                    });
                });
        });
    }

    /// <summary>Starts the pass again at a new +09:00 month (the first sync only records the month).</summary>
    static bool RollMonth(PlayerStateRepository state, PlayerChange change, SeasonPassProgressData pass, out string monthKey)
    {
        monthKey = PeriodKeys.Calc(PeriodKeys.MonthlyCycle, PassOffset, change.Now).periodKey ?? "";
        var last = state.Get(change.PlayerId, "seasonPass.month");
        if (last == monthKey) return false;
        state.Set(change.PlayerId, "seasonPass.month", monthKey, BackendJson.Instant(change.Now));
        if (last == null) return false;
        pass.ResetForNewMonth();
        return true;
    }

    static int Index(List<SeasonPassDatas> sets, int number) => sets.Count == 0 ? 0 : ((number % sets.Count) + sets.Count) % sets.Count;

    static IEnumerable<SeasonPassMissionData> Pick(List<SeasonPassDatas> sets, int number) =>
        sets.Count == 0 ? [] : sets[Index(sets, number)].datas;

    static SeasonPassActiveMission Active(SeasonPassMissionData m) => new()
    {
        MissionId = m.EffectiveMissionId,
        MissionTypeName = m.missionTypeName,
        GoalCount = m.goalCount,
        PassPoint = m.passPoint,
        ResetCategory = (int)m.resetCategory,
    };

    static SeasonPassEntry Entry(SeasonPassProgressEntry e) => new()
    {
        MissionId = e.missionId ?? "",
        ResetCategory = (int)e.resetCategory,
        GoalCount = e.goalCount,
        CurrentCount = e.currentCount,
        IsCompleted = e.isCompleted,
        IsRewardClaimed = e.isRewardClaimed,
        PassPoint = e.passPoint,
    };
}
