/*
 * Drives the season-pass routes over HTTP and checks each reply against both the shipped static
 * data and the player's save on the host. A test usually begins with SyncedPlayer, takes mission
 * ids from the active lists in that reply, sends progress or claims, then compares the save
 * version and the stored progress. Seed writes points or the bought pass straight into the save
 * where earning them would take too long. Each test has its own host and fake clock, which the
 * last two tests move over day and month borders.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Tests;

/// <summary>
/// The season-pass routes: progress counted once per event and capped, mission points and lane rewards granted once
/// and only when earned, forged requests refused changing nothing, and the track following the month at +09:00.
/// </summary>
public sealed class SeasonPassTests : IAsyncLifetime
{
    /// <summary>
    /// Goals, points and rewards are read from the shipped data, so most expected values follow a
    /// change of that data. It is loaded once for the class.
    /// </summary>
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
    /// <summary>
    /// A field, not a class fixture: xUnit makes a new instance of the class per test, so each one
    /// gets its own host and a clock it can move without disturbing the others.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    /// <summary>
    /// xUnit awaits this before the test body, so Api can be used there but not in a constructor.
    /// </summary>
    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// Joins the missions of the daily, weekly and seasonal sets into one sequence, active or not.
    /// </summary>
    static IEnumerable<SeasonPassMissionData> AllMissions =>
        Data.seasonPass.dailyQuestSeasonPassDatas.Concat(Data.seasonPass.weeklyQuestSeasonPassDatas).Concat(Data.seasonPass.seasonalQuestSeasonPassDatas).SelectMany(s => s.datas);

    /// <summary>
    /// Throws when an id is unknown or defined twice.
    /// </summary>
    static SeasonPassMissionData Definition(string id) => AllMissions.Single(m => m.missionId == id);

    /// <summary>
    /// Signs in a new player and syncs the quests once, returning the lists of active missions from
    /// the reply. The 540 minutes stand for +09:00.
    /// </summary>
    async Task<(Player Player, JsonElement Active)> SyncedPlayer()
    {
        var player = await Api.NewPlayerAsync();
        var (_, sync) = await Api.PostAsync(SeasonPassRoutes.QuestSync, player, new { tzOffsetMinutes = 540 });
        Assert.True(sync.GetProperty("ok").GetBoolean());
        return (player, sync.GetProperty("data").GetProperty("active"));
    }

    /// <summary>
    /// The list is daily, weekly or seasonal. The ids are read from the JSON anew on each
    /// enumeration, which works after the call has ended because the Api returns a cloned element.
    /// </summary>
    static IEnumerable<string> Ids(JsonElement active, string list) =>
        active.GetProperty(list).EnumerateArray().Select(n => n.GetProperty("missionId").GetString()!);

    /// <summary>
    /// Posts all the events as one batch. The member names of the anonymous objects go out as the
    /// JSON keys, so renaming one changes the request.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> Progress(Player player, params (string Id, int Delta, string EventId)[] events) =>
        Api.PostAsync(SeasonPassRoutes.ProgressBatch, player, new
        {
            tzOffsetMinutes = 540,
            events = events.Select(e => new { missionId = e.Id, delta = e.Delta, uniqueEventId = e.EventId }).ToArray(),
        });

    /// <summary>
    /// Takes the first result for the mission, so a batch with two events for the same mission
    /// would show only one of its results.
    /// </summary>
    static JsonElement Result(JsonElement reply, string missionId) =>
        reply.GetProperty("data").GetProperty("results").EnumerateArray().First(r => r.GetProperty("missionId").GetString() == missionId);

    /// <summary>
    /// Reads what the host has stored, which lets a test check the save and not just the reply.
    /// </summary>
    SeasonPassProgressData Pass(Player player) => Api.Save(player).seasonPassProgressData!;

    /// <summary>
    /// Looks among the resettable missions first, then among the permanent ones. A mission in
    /// neither gives null, and reading its count then throws.
    /// </summary>
    SeasonPassProgressEntry Saved(Player player, string id) =>
        Pass(player).resettableSeasonPassProgressData!.TryGet(id) ?? Pass(player).permanentSeasonPassProgressData!.TryGet(id)!;

    /// <summary>
    /// Edits the save and stores it through the host, past the routes and their rules. The tests
    /// read the version after seeding, so only the request under test can account for a difference.
    /// </summary>
    void Seed(Player player, Action<SeasonPassProgressData> edit)
    {
        var save = Api.Save(player);
        edit(save.seasonPassProgressData!);
        _fx.Host.Seed.Player(player.Id, save);
    }

    /// <summary>
    /// Sends the same batch twice and then an oversized event, following both the delta reported in
    /// the reply and the count in the save.
    /// </summary>
    [Fact]
    public async Task An_event_counts_once_per_event_id_and_mission_and_never_past_the_goal()
    {
        var (player, active) = await SyncedPlayer();
        // A goal of at least 3 leaves 2 or more to go after the first event, so the capped delta
        // differs from both 0 and 1.
        var daily = Ids(active, "daily").Select(Definition).First(m => m.goalCount >= 3);
        var other = Ids(active, "weekly").First();
        // Both events share the id batch-a and both must count, which shows that an event is
        // recognised by its id together with its mission.
        var (_, first) = await Progress(player, (daily.missionId, 1, "batch-a"), (other, 2, "batch-a"));
        Assert.Equal(1, Result(first, daily.missionId).GetProperty("deltaApplied").GetInt32());
        Assert.Equal(2, Result(first, other).GetProperty("deltaApplied").GetInt32());
        // Taken after the first batch, so that the repeat alone is measured.
        var version = Api.Version(player);

        // The same events again (a lost reply, a restart) count nothing and change nothing.
        var (_, again) = await Progress(player, (daily.missionId, 1, "batch-a"), (other, 2, "batch-a"));
        Assert.True(Result(again, daily.missionId).GetProperty("dedup").GetBoolean());
        Assert.Equal(0, Result(again, other).GetProperty("deltaApplied").GetInt32());
        Assert.Equal(version, Api.Version(player));

        // The largest delta a batch may carry, as 1001 is refused. With a goal of 3 and 1 already
        // counted, 2 are applied and the count stops at 3.
        var (_, capped) = await Progress(player, (daily.missionId, 1000, "batch-b"));
        Assert.Equal(daily.goalCount - 1, Result(capped, daily.missionId).GetProperty("deltaApplied").GetInt32());
        Assert.True(Result(capped, daily.missionId).GetProperty("isCompleted").GetBoolean());
        Assert.Equal(daily.goalCount, Saved(player, daily.missionId).currentCount);
        // The weekly mission still holds its 2 from the first batch: neither the repeat nor the
        // other mission's event touched it.
        Assert.Equal(2, Saved(player, other).currentCount);
    }

    /// <summary>
    /// The number after the label chooses the shape of the batch: a positive one is the number of
    /// events, while 0, -1 and -2 pick special batches in the test. The delta and event id go to
    /// the batch's first event. In the case of two events, 600 and 500 are each allowed, but their
    /// sum of 1100 is over the limit for one mission.
    /// </summary>
    public static TheoryData<string, int, int, string> ForgedBatches => new()
    {
        { "unknown mission", 0, 1, "e1" },
        { "zero delta", 1, 0, "e1" },
        { "negative delta", 1, -3, "e1" },
        { "delta over a thousand", 1, 1001, "e1" },
        { "two events over a thousand for one mission", -2, 600, "e1" },
        { "no event id", 1, 1, " " },
        { "no events", -1, 1, "e1" },
        { "more than eighty events", 81, 1, "e1" },
    };

    /// <summary>
    /// The label serves only as the message of a failed assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedBatches))]
    public async Task A_forged_batch_is_refused_whole_and_changes_nothing(string why, int count, int delta, string eventId)
    {
        var (player, active) = await SyncedPlayer();
        var id = Ids(active, "daily").First();
        var version = Api.Version(player);
        // The batch for 0 puts a valid event behind the one with the unknown mission. The count of
        // 0 checked below then proves that the good event was not taken on its own.
        var events = count switch
        {
            0 => [("SP_NOPE", delta, eventId), (id, 1, "e0")],
            -1 => Array.Empty<(string, int, string)>(),
            -2 => [(id, delta, eventId), (id, 500, "e2")],
            _ => Enumerable.Range(0, count).Select(i => (id, delta, i == 0 ? eventId : "e" + i)).ToArray(),
        };
        var (_, reply) = await Progress(player, events);
        Assert.False(reply.GetProperty("ok").GetBoolean(), why);
        Assert.Equal("BadRequest", reply.GetProperty("errorCode").GetString());
        Assert.Equal(version, Api.Version(player));
        // Relies on the sync having given the mission an entry, since no event has been counted
        // for it.
        Assert.Equal(0, Saved(player, id).currentCount);
        // A forged batch would fail again in the same way, so its code must not be among those
        // marked as retryable.
        Assert.False(IsRetryable(reply), why);
    }

    /// <summary>
    /// Needs a refusal: GetProperty throws when the reply has no errorCode.
    /// </summary>
    static bool IsRetryable(JsonElement reply) => SeasonPassErrors.Retryable.Contains(reply.GetProperty("errorCode").GetString()!);

    /// <summary>
    /// Claims three times: one step short of the goal, at the goal, and once more after that.
    /// </summary>
    [Fact]
    public async Task A_mission_claim_adds_its_points_once_and_only_when_reached()
    {
        var (player, active) = await SyncedPlayer();
        // A goal of at least 2 keeps the first delta, goal less one, above zero, which a batch
        // would refuse. The mission must be of the normal type because a premium one also asks for
        // the bought pass.
        var mission = Ids(active, "daily").Select(Definition).First(m => m.goalCount >= 2 && m.seasonPassMissionType == SeasonPassMissionType.Normal);
        await Progress(player, (mission.missionId, mission.goalCount - 1, "c1"));
        var version = Api.Version(player);
        var (_, early) = await Api.PostAsync(SeasonPassRoutes.ClaimMission, player, new { tzOffsetMinutes = 540, missionId = mission.missionId });
        Assert.Equal(SeasonPassErrors.NotReached, early.GetProperty("errorCode").GetString());
        Assert.Equal(version, Api.Version(player));

        // The new event id matters: under c1 this event would count as a repeat, and the mission
        // would stay one short.
        await Progress(player, (mission.missionId, 1, "c2"));
        var (_, claim) = await Api.PostAsync(SeasonPassRoutes.ClaimMission, player, new { tzOffsetMinutes = 540, missionId = mission.missionId });
        var data = claim.GetProperty("data");
        Assert.Equal(mission.passPoint, data.GetProperty("passPointGranted").GetInt32());
        // The total equals the mission's own points because the new player started from zero.
        Assert.Equal(mission.passPoint, data.GetProperty("totalPassPoint").GetInt32());

        // Read again after the successful claim, so the comparison below covers only the repeat.
        version = Api.Version(player);
        var (_, repeat) = await Api.PostAsync(SeasonPassRoutes.ClaimMission, player, new { tzOffsetMinutes = 540, missionId = mission.missionId });
        Assert.True(repeat.GetProperty("data").GetProperty("dedup").GetBoolean());
        Assert.Equal(0, repeat.GetProperty("data").GetProperty("passPointGranted").GetInt32());
        Assert.Equal(mission.passPoint, repeat.GetProperty("data").GetProperty("totalPassPoint").GetInt32());
        // A repeat carries no version: the device may lack the first claim's change.
        Assert.Equal(0, repeat.GetProperty("data").GetProperty("saveVersion").GetInt64());
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(mission.passPoint, Pass(player).totalPassPoint);
    }

    /// <summary>
    /// Tries a finished premium mission and a mission outside the active lists, then shows that
    /// buying the pass opens the first one.
    /// </summary>
    [Fact]
    public async Task A_premium_mission_and_an_inactive_one_are_refused_without_the_bought_pass()
    {
        var (player, active) = await SyncedPlayer();
        var premium = Ids(active, "weekly").Concat(Ids(active, "seasonal")).Select(Definition).First(m => m.seasonPassMissionType == SeasonPassMissionType.Premium);
        // Fills the goal without the pass, so the refusal that follows can only be about the pass
        // and not about missing progress.
        await Progress(player, (premium.missionId, premium.goalCount, "p1"));
        var version = Api.Version(player);
        var (_, refused) = await Api.PostAsync(SeasonPassRoutes.ClaimMission, player, new { tzOffsetMinutes = 540, missionId = premium.missionId });
        Assert.Equal(SeasonPassErrors.PremiumRequired, refused.GetProperty("errorCode").GetString());
        // Takes the first mission defined in the data that is in none of the three active lists.
        var inactive = AllMissions.First(m => !Ids(active, "daily").Concat(Ids(active, "weekly")).Concat(Ids(active, "seasonal")).Contains(m.missionId));
        var (_, notActive) = await Api.PostAsync(SeasonPassRoutes.ClaimMission, player, new { tzOffsetMinutes = 540, missionId = inactive.missionId });
        Assert.Equal(SeasonPassErrors.NotActive, notActive.GetProperty("errorCode").GetString());
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(0, Pass(player).totalPassPoint);

        // No progress is sent again: the count made before the purchase is enough, and the refused
        // claim has not used the mission up.
        Seed(player, p => p.isSeasonPassPurchased = true);
        var (_, bought) = await Api.PostAsync(SeasonPassRoutes.ClaimMission, player, new { tzOffsetMinutes = 540, missionId = premium.missionId });
        Assert.Equal(premium.passPoint, bought.GetProperty("data").GetProperty("passPointGranted").GetInt32());
    }

    /// <summary>
    /// Each row holds a label, the step index, the lane (0 normal, 1 premium), whether the pass is
    /// bought, and the expected code. The pass is bought in all rows but the last, so it cannot be
    /// the cause of the other refusals.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> ForgedSteps => new()
    {
        { "a step past the table", 30, 0, true, "BadRequest" },
        { "a negative step", -1, 0, true, "BadRequest" },
        { "a lane that does not exist", 0, 2, true, "BadRequest" },
        { "a step the points do not reach", 2, 0, true, SeasonPassErrors.StepLocked },
        { "a premium step without the bought pass", 0, 1, false, SeasonPassErrors.PremiumRequired },
    };

    [Theory]
    [MemberData(nameof(ForgedSteps))]
    public async Task A_forged_step_claim_is_refused_and_changes_nothing(string why, int step, int lane, bool purchased, string code)
    {
        var (player, _) = await SyncedPlayer();
        // The 300 points fall short of step 2, which yields StepLocked there.
        Seed(player, p => { p.totalPassPoint = 300; p.isSeasonPassPurchased = purchased; });
        var version = Api.Version(player);
        var before = Api.Save(player).gameProgress.gold;
        var (_, reply) = await Api.PostAsync(SeasonPassRoutes.ClaimStep, player, new { tzOffsetMinutes = 540, stepIndex = step, missionType = lane });
        Assert.False(reply.GetProperty("ok").GetBoolean(), why);
        Assert.Equal(code, reply.GetProperty("errorCode").GetString());
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(before, Api.Save(player).gameProgress.gold);
        // Both lanes are checked, since a claim is recorded in a list of its own for each lane.
        Assert.Empty(Pass(player).claimedNormalRewardIndexes!);
        Assert.Empty(Pass(player).claimedPremiumRewardIndexes!);
    }

    /// <summary>
    /// Claims step 0 in the normal lane, then in the premium lane, then in the normal lane again.
    /// The second claim succeeds because the lanes are tracked apart.
    /// </summary>
    [Fact]
    public async Task A_step_of_each_lane_grants_the_month_tables_reward_once()
    {
        var (player, _) = await SyncedPlayer();
        // Enough points for step 0, with the pass bought for the premium lane.
        Seed(player, p => { p.totalPassPoint = 150; p.isSeasonPassPurchased = true; });
        // March is an odd month: the first table.
        var step = Data.seasonPass.rewardTables[0].rewardSteps[0];
        // The checks below compare gold, so a change of this reward in the data fails here first,
        // with a clear reason.
        Assert.Equal(ItemType.Gold, step.normalReward!.reward.rewardType);
        long gold = Api.Save(player).gameProgress.gold;
        var (_, normal) = await Api.PostAsync(SeasonPassRoutes.ClaimStep, player, new { tzOffsetMinutes = 540, stepIndex = 0, missionType = 0 });
        // The table id is the index in rewardTables written as text: "0" here, "1" in April.
        Assert.Equal("0", normal.GetProperty("data").GetProperty("tableIdUsed").GetString());
        Assert.Equal(gold + step.normalReward.reward.amount, Api.Save(player).gameProgress.gold);
        long gems = Api.Save(player).gameProgress.gem;
        var (_, premium) = await Api.PostAsync(SeasonPassRoutes.ClaimStep, player, new { tzOffsetMinutes = 540, stepIndex = 0, missionType = 1 });
        Assert.Equal(step.premiumReward!.reward.rewardId, premium.GetProperty("data").GetProperty("granted")[0].GetProperty("itemName").GetString());
        Assert.Equal(gems + step.premiumReward.reward.amount, Api.Save(player).gameProgress.gem);

        var version = Api.Version(player);
        var (_, repeat) = await Api.PostAsync(SeasonPassRoutes.ClaimStep, player, new { tzOffsetMinutes = 540, stepIndex = 0, missionType = 0 });
        Assert.True(repeat.GetProperty("data").GetProperty("dedup").GetBoolean());
        Assert.Empty(repeat.GetProperty("data").GetProperty("granted").EnumerateArray());
        // As with a repeated mission claim, the reply carries 0 in place of a save version.
        Assert.Equal(0, repeat.GetProperty("data").GetProperty("saveVersion").GetInt64());
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(gold + step.normalReward.reward.amount, Api.Save(player).gameProgress.gold);
        // The index stands in the list once, though the step was claimed twice.
        Assert.Equal([0], Pass(player).claimedNormalRewardIndexes!);
    }

    /// <summary>
    /// Moves the clock twice, first over a midnight within the week and then over the end of the
    /// month, and checks what each border clears.
    /// </summary>
    [Fact]
    public async Task The_track_changes_with_the_month_and_a_new_day_clears_the_daily_missions()
    {
        var (player, active) = await SyncedPlayer();
        var daily = Ids(active, "daily").First();
        var weekly = Ids(active, "weekly").First();
        await Progress(player, (daily, 1, "m1"), (weekly, 1, "m1"));
        var (_, march) = await Api.PostAsync(SeasonPassRoutes.RewardSync, player, new { tzOffsetMinutes = 0 });
        Assert.Equal("0", march.GetProperty("data").GetProperty("tableIdUsed").GetString());

        // Wednesday 11 March at +09:00: a new day in the same week.
        _fx.Clock.Set(new DateTime(2026, 3, 10, 15, 0, 0, DateTimeKind.Utc));
        // The clock stands at 15:00 UTC, which is midnight at +09:00. The request names offset 0,
        // where it is still 10 March, so the reset shows that the day does not follow the offset
        // in the request.
        var (_, nextDay) = await Api.PostAsync(SeasonPassRoutes.QuestSync, player, new { tzOffsetMinutes = 0 });
        Assert.True(nextDay.GetProperty("data").GetProperty("didServerResetDaily").GetBoolean());
        Assert.False(nextDay.GetProperty("data").GetProperty("didServerResetWeekly").GetBoolean());
        // The entry may be gone or set to zero; both count as cleared.
        Assert.Equal(0, Pass(player).resettableSeasonPassProgressData!.TryGet(daily)?.currentCount ?? 0);
        Assert.Equal(1, Saved(player, weekly).currentCount);

        // Gives the pass points and a purchase, so the change of month has something to clear.
        Seed(player, p => { p.totalPassPoint = 150; p.isSeasonPassPurchased = true; });
        // 15:00 UTC on 31 March is 00:00 on 1 April at +09:00, the first moment of the new month.
        _fx.Clock.Set(new DateTime(2026, 3, 31, 15, 0, 0, DateTimeKind.Utc));
        var (_, april) = await Api.PostAsync(SeasonPassRoutes.ClaimStep, player, new { tzOffsetMinutes = 540, stepIndex = 0, missionType = 0 });
        // The new month started the pass again: its points are gone, so the first step is locked.
        Assert.Equal(SeasonPassErrors.StepLocked, april.GetProperty("errorCode").GetString());
        var (_, sync) = await Api.PostAsync(SeasonPassRoutes.RewardSync, player, new { tzOffsetMinutes = 540 });
        Assert.Equal("1", sync.GetProperty("data").GetProperty("tableIdUsed").GetString());
        Assert.Equal("2026-04", sync.GetProperty("data").GetProperty("periodKeyUsed").GetString());
        Assert.False(Pass(player).isSeasonPassPurchased);

        // Only points are seeded, as the normal lane needs no bought pass.
        Seed(player, p => p.totalPassPoint = 150);
        long before = Api.Save(player).gameProgress.gold;
        var reward = Data.seasonPass.rewardTables[1].rewardSteps[0].normalReward!.reward;
        var (_, claim) = await Api.PostAsync(SeasonPassRoutes.ClaimStep, player, new { tzOffsetMinutes = 540, stepIndex = 0, missionType = 0 });
        Assert.Equal(reward.rewardId, claim.GetProperty("data").GetProperty("granted")[0].GetProperty("itemName").GetString());
        Assert.Equal("1", claim.GetProperty("data").GetProperty("tableIdUsed").GetString());
        // The kind of April's reward is not fixed by the test, so the gold is compared only when
        // the reward is gold.
        if (reward.rewardType == ItemType.Gold) Assert.Equal(before + reward.amount, Api.Save(player).gameProgress.gold);
    }

    /// <summary>
    /// Checks both sides of one midnight at -05:00, a minute before it and exactly on it.
    /// </summary>
    [Fact]
    public async Task The_pass_starts_its_day_at_midnight_of_the_players_pinned_offset_as_the_quests_do()
    {
        var player = await Api.NewPlayerAsync();
        // Names the offset -300 ahead of the season-pass calls, which send 540. The rest of the
        // test expects -300 to hold.
        await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=-300", player);
        // 04:59 UTC on Wednesday 11 March is still Tuesday at -05:00, whatever offset the request names.
        _fx.Clock.Set(new DateTime(2026, 3, 11, 4, 59, 0, DateTimeKind.Utc));
        var (_, sync) = await Api.PostAsync(SeasonPassRoutes.QuestSync, player, new { tzOffsetMinutes = 540 });
        var daily = Ids(sync.GetProperty("data").GetProperty("active"), "daily").First();
        // Leaves a count of 1 on the daily mission, so the reset at the end has something to
        // clear.
        await Progress(player, (daily, 1, "b1"));
        var (_, still) = await Api.PostAsync(SeasonPassRoutes.QuestSync, player, new { tzOffsetMinutes = 540 });
        Assert.False(still.GetProperty("data").GetProperty("didServerResetDaily").GetBoolean());
        var (_, rewards) = await Api.PostAsync(SeasonPassRoutes.RewardSync, player, new { tzOffsetMinutes = 540 });
        var resets = rewards.GetProperty("data").GetProperty("resets").GetProperty("daily");
        // Midnight at -05:00 is 05:00 UTC, one minute after the time on the clock, and the reply
        // reports the offset it used.
        Assert.Equal(("2026-03-11T05:00:00.0000000Z", -300), (resets.GetProperty("nextResetUtc").GetString(), resets.GetProperty("tzOffsetMinutesUsed").GetInt32()));

        _fx.Clock.Set(new DateTime(2026, 3, 11, 5, 0, 0, DateTimeKind.Utc));
        var (_, next) = await Api.PostAsync(SeasonPassRoutes.QuestSync, player, new { tzOffsetMinutes = 540 });
        Assert.True(next.GetProperty("data").GetProperty("didServerResetDaily").GetBoolean());
        Assert.Equal(0, Pass(player).resettableSeasonPassProgressData!.TryGet(daily)?.currentCount ?? 0);
    }
}
