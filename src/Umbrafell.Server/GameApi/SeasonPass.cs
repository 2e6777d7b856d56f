/*
 * Serves the season pass through five routes that share one path. Each opens the request and hands
 * a rule to Changed, which builds a SeasonPassBook from the save and the pinned offset, so the
 * periods are rolled before the rule looks at anything. The rule then reads or changes the book
 * and returns an Outcome whose reply is built once the save version is known. Claims go through
 * SeasonPassRules first, and Refusal turns the check into an error code or lets it pass. Progress
 * events are also recorded by id in a repository of their own, outside the save.
 */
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
/// The season pass. Every period of the pass begins at midnight of the player's pinned offset, as the quests' do,
/// whatever offset a request carries. Each route first rolls the periods (<see cref="SeasonPassBook"/>): at a new month points, claimed lanes
/// and the purchase flag start again. The quest sync gives the active sets by the rotation; a progress event counts
/// once per event id and mission, capped at the goal; a mission claim adds its points once, a premium one only with
/// the bought pass; a step claim grants the month table's reward of a lane once, when the server's own points reach
/// the step, the premium lane only with the bought pass.
/// </summary>
public static class SeasonPass
{
    /// <summary>
    /// A larger batch, like an empty one, is refused as a whole before anything is counted.
    /// </summary>
    public const int MaxEventsPerBatch = 80;
    /// <summary>The most one batch may add to one mission, over all its events together.</summary>
    public const int MaxDeltaPerMission = 1000;

    /// <summary>Counted event ids are kept this long: longer than any period a resend could still belong to.</summary>
    static readonly TimeSpan EventMemory = TimeSpan.FromDays(40);

    /// <summary>
    /// No route gives RunAsync an operation, so repeats are recognised by what is stored: the
    /// claimed flags of missions and steps, and the recorded ids of progress events.
    /// </summary>
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(SeasonPassRoutes.QuestSync, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassQuestSyncRequest>(http, s) is not { } request) return;
            // Even this sync runs as a change, because building the book may roll a period and
            // that has to be saved. When nothing rolled and the document is the same, the save is
            // not marked changed.
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassQuestSyncData> { ErrorCode = code },
                change => Changed(change, s, book => Outcome<SeasonPassEnvelope<SeasonPassQuestSyncData>>.Accept(v => new()
                {
                    Ok = true,
                    Data = new SeasonPassQuestSyncData
                    {
                        SaveVersion = v,
                        DidServerResetDaily = book.ResetDaily,
                        DidServerResetWeekly = book.ResetWeekly,
                        DidServerResetMonthly = book.ResetMonthly,
                        DayKeyUsed = book.DayKey,
                        WeekKeyUsed = book.WeekKey,
                        MonthKeyUsed = book.MonthKey,
                        PointsPerStep = book.PointsPerStep,
                        TotalPassPoint = book.Pass.totalPassPoint,
                        UnlockedStepIndex = book.UnlockedStepIndex,
                        Indices = book.Indices,
                        Active = book.ActiveSets,
                        Progress = book.Progress,
                    },
                })));
        });

        app.MapPost(SeasonPassRoutes.ProgressBatch, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassProgressBatchRequest>(http, s) is not { } request) return;
            var events = request.Fields.Events ?? [];
            // The known-mission test looks at the pass file, not at the player's active sets: an
            // inactive mission passes here and Count skips it alone. Deltas are summed per trimmed
            // mission id, so 600 and 500 for one mission make 1100 and refuse the batch, while the
            // same two for different missions pass. The sum is in long because large int deltas
            // would overflow.
            var file = s.Content.Shared.seasonPass;
            // Any refusal but the retryable ones drops the batch on the device, so only one that can never count is refused.
            if (events.Count is 0 or > MaxEventsPerBatch
                || events.Any(e => e == null || e.Delta < 1 || GameRequest.OpId(e.UniqueEventId) == null
                                   || !SeasonPassBook.IsKnown(file, e.MissionId.Trim()))
                || events.GroupBy(e => e.MissionId.Trim(), StringComparer.Ordinal).Any(g => g.Sum(e => (long)e.Delta) > MaxDeltaPerMission))
            {
                await request.RefuseAsync(new SeasonPassEnvelope<SeasonPassProgressBatchData> { ErrorCode = BackendErrors.BadRequest, ErrorDetail = "events" },
                    BackendErrors.BadRequest);
                return;
            }
            // The batch has no identity of its own; each event is judged by its id in Count. A
            // resend may therefore mix events already counted with new ones, and only the new ones
            // count.
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassProgressBatchData> { ErrorCode = code },
                change => Changed(change, s, book =>
                {
                    var seen = new SeasonPassEventRepository(change.Db);
                    var now = BackendJson.Instant(change.Now);
                    // Clears old ids before the new ones are recorded. An id that has been pruned
                    // is no longer recognised, so shortening EventMemory would let a late resend
                    // count twice.
                    seen.PruneBefore(change.PlayerId, BackendJson.Instant(change.Now - EventMemory));
                    // ToList makes the counting happen here, in the order sent. Left lazy, it
                    // would run only when the reply is read, after the rule has returned, and
                    // again at each further reading. A repeated id and mission within one batch is
                    // caught too, since the first one is already recorded.
                    var results = events.Select(e => Count(book, seen, change.PlayerId, now, e)).ToList();
                    return Outcome<SeasonPassEnvelope<SeasonPassProgressBatchData>>.Accept(v => new()
                    {
                        Ok = true,
                        Data = new SeasonPassProgressBatchData
                        {
                            SaveVersion = v,
                            PointsPerStep = book.PointsPerStep,
                            TotalPassPoint = book.Pass.totalPassPoint,
                            UnlockedStepIndex = book.UnlockedStepIndex,
                            Results = results,
                        },
                    });
                }));
        });

        app.MapPost(SeasonPassRoutes.ClaimMission, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassClaimMissionRequest>(http, s) is not { } request) return;
            // Trimmed once here, so the lookup and the reply use the same id.
            var missionId = request.Fields.MissionId.Trim();
            if (missionId.Length == 0)
            {
                await request.RefuseAsync(new SeasonPassEnvelope<SeasonPassClaimMissionData> { ErrorCode = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassClaimMissionData> { ErrorCode = code },
                change => Changed(change, s, book =>
                {
                    // Looked up after the roll, so a mission whose set has just rotated out is
                    // refused even if its goal was reached before.
                    if (book.ActiveMission(missionId) is not { } mission) return Refuse<SeasonPassClaimMissionData>(SeasonPassErrors.NotActive);
                    var entry = book.Entry(mission);
                    var check = SeasonPassRules.CheckMission(entry, mission.seasonPassMissionType, book.Pass.isSeasonPassPurchased);
                    // Refusal gives null for both Grant and AlreadyClaimed. A repeated claim
                    // therefore goes on to an ok reply with Dedup set and 0 points, not to an
                    // error.
                    if (Refusal(check, SeasonPassErrors.NotReached) is { } code) return Refuse<SeasonPassClaimMissionData>(code);
                    int granted = 0;
                    bool advanced = false;
                    // Only a Grant changes anything. The flag and the points change together in
                    // one save, which is what keeps a later repeat from adding them again.
                    if (check == SeasonPassClaimCheck.Grant)
                    {
                        entry.isRewardClaimed = true;
                        // The points are taken from the player's entry, not from the mission
                        // definition. With 20 on the entry and a total of 90, the total becomes
                        // 110 and the reply says 20 were granted.
                        granted = entry.passPoint;
                        book.Pass.totalPassPoint += granted;
                        // Comes after the flag is set, so this claim already counts when the book
                        // decides whether the season is done.
                        advanced = book.AdvanceSeasonWhenDone();
                    }
                    // The reply reads indices, active sets and progress from the book after a
                    // possible advance, so the device gets the new season's sets in the same
                    // answer as its last claim.
                    return Outcome<SeasonPassEnvelope<SeasonPassClaimMissionData>>.Accept(v => new()
                    {
                        Ok = true,
                        Data = new SeasonPassClaimMissionData
                        {
                            SaveVersion = RepeatVersion(check, v),
                            MissionId = missionId,
                            Dedup = check == SeasonPassClaimCheck.AlreadyClaimed,
                            PassPointGranted = granted,
                            TotalPassPoint = book.Pass.totalPassPoint,
                            PointsPerStep = book.PointsPerStep,
                            UnlockedStepIndex = book.UnlockedStepIndex,
                            Indices = book.Indices,
                            Active = book.ActiveSets,
                            Progress = book.Progress,
                            AdvancedSeasonIndex = advanced,
                        },
                    });
                }));
        });

        app.MapPost(SeasonPassRoutes.RewardSync, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassRewardSyncRequest>(http, s) is not { } request) return;
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassRewardSyncData> { ErrorCode = code },
                change => Changed(change, s, book =>
                {
                    // Works out the next reset of one cycle from the book's offset and the
                    // change's own time, so all three resets agree with the periods the book was
                    // rolled with.
                    SeasonPassReset Next(int cycle) => new()
                    {
                        NextResetUtc = BackendJson.Instant(PeriodKeys.Calc(cycle, book.Offset, change.Now).nextResetUtc),
                        TzOffsetMinutesUsed = book.Offset,
                        TzSource = "pinned",
                    };
                    // The rule itself changes nothing; only the roll can. The reset flag follows
                    // the month alone, because points, claimed lanes and the purchase flag start
                    // again only then.
                    return Outcome<SeasonPassEnvelope<SeasonPassRewardSyncData>>.Accept(v => new()
                    {
                        Ok = true,
                        Data = new SeasonPassRewardSyncData
                        {
                            ServerNowUtc = BackendJson.Instant(change.Now),
                            DidServerReset = book.ResetMonthly,
                            SaveVersion = v,
                            PeriodKeyUsed = book.MonthKey,
                            TableIdUsed = book.TableId,
                            ParityUsed = book.Parity,
                            PointsPerStep = book.PointsPerStep,
                            UnlockedStepIndex = book.UnlockedStepIndex,
                            Progress = book.RewardProgress,
                            Resets = new SeasonPassResets
                            {
                                Daily = Next(PeriodKeys.DailyCycle), Weekly = Next(PeriodKeys.WeeklyCycle), Monthly = Next(PeriodKeys.MonthlyCycle),
                            },
                            DoubleExpUntilUtcStr = DoubleExperience.WireEnd(change.Save),
                        },
                    });
                }));
        });

        app.MapPost(SeasonPassRoutes.ClaimStep, async http =>
        {
            if (await GameRequest.OpenAsync<SeasonPassClaimStepRequest>(http, s) is not { } request) return;
            // The cast does not check the number. Lane and step index go to CheckStep as the
            // device sent them, and nothing is read from the table before that check.
            var lane = (SeasonPassMissionType)request.Fields.MissionType;
            int stepIndex = request.Fields.StepIndex;
            await request.RunAsync(null,
                code => new SeasonPassEnvelope<SeasonPassClaimStepData> { ErrorCode = code },
                change => Changed(change, s, book =>
                {
                    // Judged on the server's own pass state after the roll: points from last month
                    // no longer open a step.
                    var check = SeasonPassRules.CheckStep(book.Pass, book.StepCount, stepIndex, lane);
                    // The same check result gets another code here than for a mission: a step not
                    // reached is reported as StepLocked.
                    if (Refusal(check, SeasonPassErrors.StepLocked) is { } code) return Refuse<SeasonPassClaimStepData>(code);
                    var granted = new List<QuestGrantedItem>();
                    if (check == SeasonPassClaimCheck.Grant)
                    {
                        // The index and the non-null table rest on the check above: only a Grant
                        // gets here, for a step within StepCount. Reading the row before the check
                        // could fail on a missing table or an index out of range.
                        var step = book.Table!.rewardSteps[stepIndex];
                        // Grants the one reward of the claimed lane; the other lane of the same
                        // step stays open for its own claim.
                        granted = RewardGrants.Grant(change.Save, [lane == SeasonPassMissionType.Premium ? step.premiumReward : step.normalReward], RewardGrants.QuestLine);
                        // Marks this step and lane only. Without it the next claim would check as
                        // Grant again and pay twice.
                        book.Pass.MarkRewardClaimed(stepIndex, lane);
                    }
                    // On a repeat the granted list is empty and the version 0, but progress and
                    // points are still current, so the device can catch up from them.
                    return Outcome<SeasonPassEnvelope<SeasonPassClaimStepData>>.Accept(v => new()
                    {
                        Ok = true,
                        Data = new SeasonPassClaimStepData
                        {
                            Dedup = check == SeasonPassClaimCheck.AlreadyClaimed,
                            SaveVersion = RepeatVersion(check, v),
                            PeriodKeyUsed = book.MonthKey,
                            TableIdUsed = book.TableId,
                            ParityUsed = book.Parity,
                            PointsPerStep = book.PointsPerStep,
                            UnlockedStepIndex = book.UnlockedStepIndex,
                            Progress = book.RewardProgress,
                            Granted = granted,
                            DoubleExpUntilUtcStr = DoubleExperience.WireEnd(change.Save),
                        },
                    });
                }));
        });
    }

    /// <summary>Runs a rule over the rolled pass and marks the save changed only when its payload differs.</summary>
    static Outcome<T> Changed<T>(PlayerChange change, ServerServices s, Func<SeasonPassBook, Outcome<T>> rule) =>
        change.ChangedByDocument(() => rule(new SeasonPassBook(s.Content.Shared.seasonPass, change, PlayerState.Offset(change.Db, s, change.PlayerId))));

    /// <summary>The refusal code of a check; a step not reached is locked, a mission not reached is not.</summary>
    static string? Refusal(SeasonPassClaimCheck check, string notReached) => check switch
    {
        SeasonPassClaimCheck.OutOfTable => BackendErrors.BadRequest,
        SeasonPassClaimCheck.NotReached => notReached,
        SeasonPassClaimCheck.PremiumRequired => SeasonPassErrors.PremiumRequired,
        _ => null,
    };

    /// <summary>
    /// A claim made again carries version 0: the device may lack the first claim's change, so it must not be stamped
    /// with a version that holds it.
    /// </summary>
    static long RepeatVersion(SeasonPassClaimCheck check, long version) => check == SeasonPassClaimCheck.AlreadyClaimed ? 0 : version;

    /// <summary>
    /// The code goes in twice: once for the outcome, and once in the envelope, where the device
    /// reads it.
    /// </summary>
    static Outcome<SeasonPassEnvelope<T>> Refuse<T>(string code) =>
        Outcome<SeasonPassEnvelope<T>>.Refuse(code, new SeasonPassEnvelope<T> { ErrorCode = code });

    /// <summary>One event: counted once per event id and mission, up to the goal; nothing for an inactive, done or claimed mission.</summary>
    static SeasonPassProgressResult Count(SeasonPassBook book, SeasonPassEventRepository seen, string playerId, string now, SeasonPassProgressEvent e)
    {
        // The trimmed id is used for both the lookup and the record, so the same mission sent with
        // extra spaces is not counted as another one.
        var missionId = e.MissionId.Trim();
        // Returns before the id is recorded, so an event for an inactive mission is not used up
        // and can still count if it is sent again while the mission is active.
        if (book.ActiveMission(missionId) is not { } mission)
            return new SeasonPassProgressResult { MissionId = missionId, Ok = true, Skipped = true, Reason = SeasonPassErrors.NotActive };
        var entry = book.Entry(mission);
        // Reads the entry when it is called, not when it is declared, so the result after
        // TryApplyDelta shows the new count.
        SeasonPassProgressResult Result(int applied, bool skipped, bool dedup, string reason) => new()
        {
            MissionId = missionId, Ok = true, Skipped = skipped, Dedup = dedup, DeltaApplied = applied, Reason = reason,
            CurrentCount = entry.currentCount, GoalCount = entry.goalCount, IsCompleted = entry.isCompleted,
        };
        // The record is keyed by event id and mission together, so one event id may count for two
        // missions but only once for each. It comes before the done test: a resend of the event
        // that finished a mission is reported as Dedup, not Done.
        if (!seen.TryRecord(playerId, e.UniqueEventId.Trim(), missionId, now)) return Result(0, true, true, "Dedup");
        // The event has been recorded by now, so it stays used up although it added nothing.
        if (entry.isRewardClaimed || entry.isCompleted) return Result(0, true, false, "Done");
        // The returned amount is reported, not e.Delta, because the goal may have cut it.
        int applied = entry.TryApplyDelta(e.Delta);
        return Result(applied, false, false, "");
    }
}
