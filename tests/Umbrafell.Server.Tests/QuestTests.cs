/*
 * Drives the quest routes over HTTP and compares the replies with the save that the server stored.
 * A test first calls SyncedPlayer, which creates the player, tells the server its time-zone offset
 * and syncs the quests; it then sends counts with Progress and claims through QuestRoutes.Claim.
 * EntryOf reads one mission from a reply, while Saved reads it from the stored save. An unchanged
 * Api.Version is the proof that a refused or repeated request wrote nothing.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Tests;

/// <summary>The quest routes: progress counted once per event id and capped, claims granted once, the chain and the periods.</summary>
public sealed class QuestTests : IAsyncLifetime
{
    // From the data set: a daily campaign-win quest with goal 4 (10000 gold and a book), and the first process step.
    const string DailyWins = "Q_D_03";
    /// <summary>
    /// The first three quests form the process step at index 0, and the last belongs to the step at
    /// index 1. The chain moves on once the three are claimed.
    /// </summary>
    const string StepSummary = "Q_P_01_1", StepClear = "Q_P_01_2", StepKills = "Q_P_01_3", NextStepClear = "Q_P_02_2";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own server
    /// and clock. The boundary test moves the clock, which would upset other tests on a shared
    /// server.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// The same offset goes to the time route and then to the sync, so the server has it pinned for
    /// the player before progress is sent. The boundary test depends on this, because its later
    /// requests carry other offsets that must not count.
    /// </summary>
    async Task<Player> SyncedPlayer(int offset = 0)
    {
        var player = await Api.NewPlayerAsync();
        await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=" + offset, player);
        var (_, sync) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = offset });
        Assert.True(sync.GetProperty("ok").GetBoolean());
        return player;
    }

    /// <summary>
    /// Sends tzOffsetMinutes 0 whatever offset the player was synced with, which works because the
    /// pinned offset decides the periods. Reusing an eventId for the same player makes the batch a
    /// repeat.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> Progress(Player player, string eventId, params (string Id, int Delta)[] items) =>
        Api.PostAsync(QuestRoutes.ProgressBatch, player, new
        {
            uniqueEventId = eventId,
            items = items.Select(i => new { missionId = i.Id, delta = i.Delta }).ToArray(),
            tzOffsetMinutes = 0,
        });

    /// <summary>
    /// Single throws unless exactly one entry has the id, so each lookup also checks that the reply
    /// holds the mission once.
    /// </summary>
    static JsonElement EntryOf(JsonElement reply, string missionId) =>
        reply.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("missionId").GetString() == missionId);

    /// <summary>
    /// Looks among the resettable quests first, then among those of the process chain. If neither
    /// holds the id, the result is null despite the ! operator, and a test that reads currentCount
    /// fails with a null reference.
    /// </summary>
    QuestProgressEntry Saved(Player player, string missionId)
    {
        var save = Api.Save(player);
        return save.resettableQuestProgressData!.TryGet(missionId) ?? save.processQuestProgressData!.TryGet(missionId)!;
    }

    [Fact]
    public async Task A_batch_counts_once_per_event_id_and_never_past_the_goal()
    {
        var player = await SyncedPlayer();
        var (_, first) = await Progress(player, "QBatch-1-a", (DailyWins, 3), (StepKills, 5));
        Assert.True(first.GetProperty("ok").GetBoolean());
        Assert.Equal(3, EntryOf(first, DailyWins).GetProperty("deltaApplied").GetInt32());
        var version = Api.Version(player);

        // The same batch sent again (a lost reply, a restart) changes nothing and tells the counts as they stand.
        var (_, again) = await Progress(player, "QBatch-1-a", (DailyWins, 3), (StepKills, 5));
        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Equal(0, EntryOf(again, DailyWins).GetProperty("deltaApplied").GetInt32());
        Assert.Equal(3, EntryOf(again, DailyWins).GetProperty("currentCount").GetInt32());
        Assert.Equal(version, Api.Version(player));

        // A new batch is capped at the goal.
        var (_, capped) = await Progress(player, "QBatch-2-b", (DailyWins, 5));
        // The count stands at 3 of 4, so only 1 of the 5 sent is applied and the quest completes
        // at 4.
        Assert.Equal(1, EntryOf(capped, DailyWins).GetProperty("deltaApplied").GetInt32());
        Assert.True(EntryOf(capped, DailyWins).GetProperty("isCompleted").GetBoolean());
        Assert.Equal(4, Saved(player, DailyWins).currentCount);
        Assert.Equal(5, Saved(player, StepKills).currentCount);
    }

    /// <summary>
    /// Each row breaks one rule, and its first value is the message shown on failure. The last row
    /// pairs a valid delta of 2 with a delta of 0: the whole batch must be refused, so the valid
    /// item may not be saved on its own.
    /// </summary>
    public static TheoryData<string, object> MalformedBatches => new()
    {
        { "no mission id", new { uniqueEventId = "QBatch-3-c", items = new[] { new { missionId = " ", delta = 1 } } } },
        { "zero delta", new { uniqueEventId = "QBatch-3-c", items = new[] { new { missionId = DailyWins, delta = 0 } } } },
        { "negative delta", new { uniqueEventId = "QBatch-3-c", items = new[] { new { missionId = DailyWins, delta = -4 } } } },
        { "no items", new { uniqueEventId = "QBatch-3-c", items = Array.Empty<object>() } },
        { "no event id", new { uniqueEventId = "", items = new[] { new { missionId = DailyWins, delta = 1 } } } },
        { "one bad item among good ones", new { uniqueEventId = "QBatch-3-c", items = new[] { new { missionId = DailyWins, delta = 2 }, new { missionId = DailyWins, delta = 0 } } } },
    };

    [Theory]
    [MemberData(nameof(MalformedBatches))]
    public async Task A_forged_batch_is_refused_and_changes_nothing(string why, object body)
    {
        var player = await SyncedPlayer();
        var version = Api.Version(player);
        var (_, reply) = await Api.PostAsync(QuestRoutes.ProgressBatch, player, body);
        Assert.False(reply.GetProperty("ok").GetBoolean(), why);
        Assert.Equal("BadRequest", reply.GetProperty("error").GetString());
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(0, Saved(player, DailyWins).currentCount);

        // The refused event id was not spent: the honest batch under it still counts.
        var (_, honest) = await Progress(player, "QBatch-3-c", (DailyWins, 1));
        // A spent id would make this a repeat with 0 applied, so the 1 shows that it was free. In
        // the row with the empty event id, this is simply the first batch under its id.
        Assert.Equal(1, EntryOf(honest, DailyWins).GetProperty("deltaApplied").GetInt32());
    }

    [Fact]
    public async Task An_unknown_mission_is_skipped_and_the_rest_of_its_batch_counts()
    {
        // A device whose data set is newer than the server's: refusing the batch would drop its valid progress for good.
        var player = await SyncedPlayer();
        var (_, reply) = await Progress(player, "QBatch-11-k", (DailyWins, 2), ("Q_NOPE", 1));
        Assert.True(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(2, EntryOf(reply, DailyWins).GetProperty("deltaApplied").GetInt32());
        // The unknown mission still gets an entry, with 0 applied, so the reply answers both items
        // that were sent.
        Assert.Equal(0, EntryOf(reply, "Q_NOPE").GetProperty("deltaApplied").GetInt32());
        Assert.Equal(2, Saved(player, DailyWins).currentCount);
    }

    [Fact]
    public async Task A_quest_of_another_step_counts_nothing_and_cannot_be_claimed()
    {
        var player = await SyncedPlayer();
        var (_, reply) = await Progress(player, "QBatch-4-d", (NextStepClear, 1));
        Assert.True(reply.GetProperty("ok").GetBoolean());
        // The batch is accepted, yet progress for a later step is neither counted nor stored for
        // when that step begins.
        Assert.Equal(0, EntryOf(reply, NextStepClear).GetProperty("deltaApplied").GetInt32());
        Assert.Null(Api.Save(player).processQuestProgressData!.TryGet(NextStepClear));
        var (_, claim) = await Api.PostAsync(QuestRoutes.Claim, player, new { missionId = NextStepClear, tzOffsetMinutes = 0 });
        Assert.Equal(QuestErrors.NotActive, claim.GetProperty("error").GetString());
    }

    [Fact]
    public async Task One_players_progress_and_claims_never_touch_another_players()
    {
        var a = await SyncedPlayer();
        var b = await SyncedPlayer();
        await Progress(a, "QBatch-5-e", (DailyWins, 4));
        // The same event id is another batch for another player.
        await Progress(b, "QBatch-5-e", (DailyWins, 1));
        // Taken after b's own batch, so that a change caused by a's claim would show.
        var bVersion = Api.Version(b);
        var (_, claimA) = await Api.PostAsync(QuestRoutes.Claim, a, new { missionId = DailyWins, tzOffsetMinutes = 0 });
        Assert.True(claimA.GetProperty("ok").GetBoolean());
        Assert.Equal(1, Saved(b, DailyWins).currentCount);
        Assert.False(Saved(b, DailyWins).isRewardClaimed);
        Assert.Equal(bVersion, Api.Version(b));
        var (_, claimB) = await Api.PostAsync(QuestRoutes.Claim, b, new { missionId = DailyWins, tzOffsetMinutes = 0 });
        Assert.Equal(QuestErrors.NotReached, claimB.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_claim_grants_once_and_only_a_completed_quest()
    {
        var player = await SyncedPlayer();
        await Progress(player, "QBatch-6-f", (DailyWins, 3));
        // Three of the four wins are in, so the claim comes one short and must leave the save as
        // it is.
        var version = Api.Version(player);
        var (_, early) = await Api.PostAsync(QuestRoutes.Claim, player, new { missionId = DailyWins, tzOffsetMinutes = 0 });
        Assert.Equal(QuestErrors.NotReached, early.GetProperty("error").GetString());
        Assert.Equal(version, Api.Version(player));

        await Progress(player, "QBatch-7-g", (DailyWins, 1));
        long gold = Api.Save(player).gameProgress.gold;
        var (_, claim) = await Api.PostAsync(QuestRoutes.Claim, player, new { missionId = DailyWins, tzOffsetMinutes = 0 });
        Assert.True(claim.GetProperty("ok").GetBoolean());
        Assert.False(claim.GetProperty("dedup").GetBoolean());
        var granted = claim.GetProperty("granted").EnumerateArray().ToList();
        Assert.Contains(granted, g => g.GetProperty("itemType").GetString() == "Gold" && g.GetProperty("count").GetInt32() == 10000);
        Assert.Equal(gold + 10000, Api.Save(player).gameProgress.gold);
        Assert.True(Saved(player, DailyWins).isRewardClaimed);

        // The claim sent twice: accepted as a repeat, nothing granted again.
        var claimedVersion = Api.Version(player);
        var (_, twice) = await Api.PostAsync(QuestRoutes.Claim, player, new { missionId = DailyWins, tzOffsetMinutes = 0 });
        Assert.True(twice.GetProperty("dedup").GetBoolean());
        Assert.Empty(twice.GetProperty("granted").EnumerateArray());
        // A repeated claim reports save version 0 and not the stored version, so a caller must not
        // take this number as the current one.
        Assert.Equal(0, twice.GetProperty("saveVersion").GetInt64());
        Assert.Equal(gold + 10000, Api.Save(player).gameProgress.gold);
        Assert.Equal(claimedVersion, Api.Version(player));

        // Progress after the claim counts nothing.
        var (_, late) = await Progress(player, "QBatch-8-h", (DailyWins, 2));
        // The event id is new, so the 0 is not the answer to a repeated batch: the quest is
        // already full and claimed.
        Assert.Equal(0, EntryOf(late, DailyWins).GetProperty("deltaApplied").GetInt32());
    }

    [Fact]
    public async Task The_last_claim_of_a_process_step_moves_the_chain_on()
    {
        var player = await SyncedPlayer();
        await Progress(player, "QBatch-9-i", (StepClear, 1), (StepKills, 30), (StepSummary, 1));
        foreach (var id in new[] { StepClear, StepKills })
        {
            var (_, claim) = await Api.PostAsync(QuestRoutes.Claim, player, new { missionId = id, tzOffsetMinutes = 0 });
            // All three quests are complete by now, but the index stays at 0 while one of them is
            // unclaimed.
            Assert.False(claim.GetProperty("didAdvanceProcessStep").GetBoolean());
            Assert.Equal(0, claim.GetProperty("processStepIndex").GetInt32());
        }
        var (_, last) = await Api.PostAsync(QuestRoutes.Claim, player, new { missionId = StepSummary, tzOffsetMinutes = 0 });
        Assert.True(last.GetProperty("didAdvanceProcessStep").GetBoolean());
        Assert.Equal(1, last.GetProperty("processStepIndex").GetInt32());
        var permanent = last.GetProperty("progress").GetProperty("permanent").GetProperty("entries").EnumerateArray()
            .Select(e => e.GetProperty("missionId").GetString()).ToList();
        // The claim's reply already lists the new step's quest and has dropped the old one, so no
        // further sync is needed to see the change.
        Assert.Contains(NextStepClear, permanent);
        Assert.DoesNotContain(StepClear, permanent);
        Assert.Equal(1, Api.Save(player).processQuestProgressData!.currentStepIndex);
    }

    /// <summary>
    /// Local midnight in UTC is midnight minus the offset in minutes. With 540 (nine hours ahead),
    /// Monday 2026-03-16 00:00 is 15:00 UTC on the 15th; with -300 (five hours behind), it is 05:00
    /// UTC on the 16th.
    /// </summary>
    public static TheoryData<int, MissionResetCategory, string> Boundaries => new()
    {
        // The fixture starts on Tuesday 2026-03-10; weeks begin on Monday, months on the 1st, in the pinned offset.
        { 540, MissionResetCategory.Weekly, "2026-03-15T15:00:00Z" },
        { -300, MissionResetCategory.Weekly, "2026-03-16T05:00:00Z" },
        { 540, MissionResetCategory.Monthly, "2026-03-31T15:00:00Z" },
        { 0, MissionResetCategory.Monthly, "2026-04-01T00:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public async Task A_category_resets_at_its_pinned_boundary_and_not_a_minute_before(int offset, MissionResetCategory category, string boundaryUtc)
    {
        var player = await SyncedPlayer(offset);
        var quest = category == MissionResetCategory.Weekly ? "Q_W_03" : "Q_M_02";
        await Progress(player, "QBatch-10-j", (quest, 2), (DailyWins, 1));
        // AdjustToUniversal keeps the value in UTC; without it, Parse would convert the Z time to
        // the local zone of the machine running the test.
        var boundary = DateTime.Parse(boundaryUtc, null, System.Globalization.DateTimeStyles.AdjustToUniversal);

        _fx.Clock.Set(boundary.AddMinutes(-1));
        // The device's own offset in the request is not the one that counts.
        var (_, before) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = offset + 120 });
        // Had the request's offset counted, local midnight would come two hours earlier and the
        // reset would already show. For 540 the boundary would be 13:00 UTC, while the clock says
        // 14:59.
        Assert.False(before.GetProperty($"didServerReset{category}").GetBoolean());
        Assert.Equal(2, Saved(player, quest).currentCount);

        _fx.Clock.Set(boundary.AddMinutes(1));
        // The batch does the reset itself, without a sync before it. Progress sends offset 0, by
        // which the 540 week would not yet have turned at 15:01 UTC on Sunday, so the pinned
        // offset must be the one used.
        var (_, batch) = await Progress(player, "QBatch-11-k", (DailyWins, 1));
        Assert.Contains(category.ToString(), batch.GetProperty("resetCategories").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(0, Saved(player, quest).currentCount);
        var (_, after) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = offset });
        // The batch has already done the reset, so the sync finds none left to do and reports
        // false.
        Assert.False(after.GetProperty($"didServerReset{category}").GetBoolean());
    }
}
