/*
 * Tests the free gem and yearly calendar routes against a server fixture with a clock the tests
 * can move. Claims go out through small helpers, some of them at once from two sessions of one
 * account, and the stored save is compared with a snapshot taken before. The two routes answer a
 * repeat differently: a second gem claim is refused with an error, while a second yearly claim is
 * accepted, marked as a repeat and grants nothing. Times are built from one midnight constant, the
 * end of the fixture's first day at +09:00.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;

namespace Umbrafell.Server.Tests;

/// <summary>The free gems and the yearly calendar on the server: each claim grants once, a refused one changes nothing, the day is the pinned one.</summary>
public sealed class FreeRewardTests : IAsyncLifetime
{
    /// <summary>
    /// Made anew for each test, which these need because they move the clock and count claims from
    /// a player's first day.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// Loaded once for the class. The yearly tests take their expected rewards from here, so a
    /// change to that table does not break them.
    /// </summary>
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
    // The fixture starts at 12:00 in the default +09:00; that day ends at 15:00 UTC.
    static readonly DateTime Midnight = new(2026, 3, 10, 15, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The type goes out exactly as given, so a test can send odd spacing, other capitals or an
    /// unknown name.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> ClaimGem(Player player, string type) =>
        Api.PostAsync(FreeGemRoutes.Claim, player, new { type, tzOffsetMin = 540 });

    /// <summary>
    /// The offset can be set so that a test can pose as a device that has changed its time zone.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> ClaimYearly(Player player, int tzOffsetMin = 540) =>
        Api.PostAsync(YearlyRoutes.Claim, player, new { tzOffsetMin });

    async Task<JsonElement> GemStatus(Player player) => (await Api.GetAsync(FreeGemRoutes.Status + "?tzOffsetMin=540", player)).Json;

    [Fact]
    public async Task A_daily_claim_sent_twice_or_from_two_sessions_at_once_grants_once()
    {
        var player = await Api.NewPlayerAsync();
        // A second login to the same account, so both sessions compete for one save.
        var other = await Api.LoginAsync(player.CustomId);
        var gems = Api.Save(player).gameProgress.gem;
        var version = Api.Version(player);

        // " Daily " differs in case and blanks but must count as the same claim: it may win or be
        // refused at the limit, and must not fail as a bad type. Any of the three can win, so the
        // winner is found by its reply and not by its position.
        var replies = await Task.WhenAll(ClaimGem(player, "daily"), ClaimGem(other, "daily"), ClaimGem(player, " Daily "));
        var granted = replies.Where(r => r.Json.GetProperty("ok").GetBoolean()).ToList();
        Assert.Single(granted);
        Assert.All(replies.Except(granted), r => Assert.Equal(FreeGemRules.LimitReached, r.Json.GetProperty("error").GetString()));

        const int amount = 30;
        var reply = granted[0].Json;
        Assert.Equal(gems + amount, Api.Save(player).gameProgress.gem);
        // One step for three requests: the refused ones wrote nothing.
        Assert.Equal(version + 1, Api.Version(player));
        Assert.Equal(gems + amount, reply.GetProperty("gemTotal").GetInt64());
        Assert.Equal(version + 1, reply.GetProperty("saveVersion").GetInt64());
        Assert.Equal("Gem", reply.GetProperty("granted")[0].GetProperty("item").GetString());
        Assert.False(reply.GetProperty("status").GetProperty("daily").GetProperty("canClaim").GetBoolean());
        // Every refusal still tells the balance, which the device overwrites its own with.
        Assert.All(replies.Except(granted), r => Assert.Equal(gems + amount, r.Json.GetProperty("gemTotal").GetInt64()));
    }

    [Fact]
    public async Task A_claim_in_its_pause_past_its_cap_or_before_its_threshold_is_refused_changing_nothing()
    {
        var player = await Api.NewPlayerAsync();
        // Starts the pause of the ad reward and counts as a single claim towards the repeating
        // one, which sets up the refusals below.
        Assert.True((await ClaimGem(player, "ad")).Json.GetProperty("ok").GetBoolean());

        // One player serves all the cases, since each refusal has to leave the state as the next
        // one needs it.
        foreach (var (type, code) in new[] { ("ad", FreeGemRules.Cooldown), ("repeat", FreeGemRules.NotReady), ("gems", FreeGemRules.BadType) })
        {
            var payload = _fx.Host.Inspect.PayloadJson(player.Id);
            // The clock stands still between the two status reads, so the whole text can be
            // compared, times included.
            var status = (await GemStatus(player)).ToString();
            var (_, reply) = await ClaimGem(player, type);
            Assert.False(reply.GetProperty("ok").GetBoolean());
            Assert.Equal(code, reply.GetProperty("error").GetString());
            Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
            Assert.Equal(status, (await GemStatus(player)).ToString());
        }

        // Three ads half an hour apart, then the day's cap holds until the pinned midnight.
        for (int i = 1; i < 3; i++)
        {
            // With the claim above this makes three ads, at 03:00, 03:30 and 04:00 UTC. Stepping
            // before each claim lets the pause run out first.
            _fx.Clock.Advance(TimeSpan.FromMinutes(30));
            Assert.True((await ClaimGem(player, "ad")).Json.GetProperty("ok").GetBoolean());
        }
        // The pause must be over here as well, or the refusal would be for the cooldown and say
        // nothing about the cap.
        _fx.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(FreeGemRules.LimitReached, (await ClaimGem(player, "ad")).Json.GetProperty("error").GetString());
        var capped = await GemStatus(player);
        // Once the cap is reached the next chance is the midnight of the pinned day, not half an
        // hour after the last ad.
        Assert.Equal(Midnight, DateTime.Parse(capped.GetProperty("ad").GetProperty("nextAvailableUtc").GetString()!, null,
            System.Globalization.DateTimeStyles.AdjustToUniversal));
        // A status read gives version 0 although three claims have been saved.
        Assert.Equal(0, capped.GetProperty("saveVersion").GetInt64());

        // Exactly on the boundary: the new day includes its first instant.
        _fx.Clock.Set(Midnight);
        var nextDay = await GemStatus(player);
        Assert.True(nextDay.GetProperty("ad").GetProperty("canClaim").GetBoolean());
        // The day's cap starts over but the count towards the repeating reward does not. It holds
        // the three granted ads and none of the refused tries.
        Assert.Equal(3, nextDay.GetProperty("repeat").GetProperty("currentCount").GetInt32());
    }

    [Fact]
    public async Task The_repeating_reward_opens_after_its_threshold_of_claims_over_the_days()
    {
        var player = await Api.NewPlayerAsync();
        // Two days of one daily and three ads make 2 x (1 + 3) = 8 claims, more than the cap of a
        // single day allows.
        for (int day = 0; day < 2; day++)
        {
            // 01:00 local time on the new day, so the ads at 01:00, 01:30 and 02:00 all fall
            // within it.
            _fx.Clock.Set(Midnight.AddDays(day).AddHours(1));
            Assert.True((await ClaimGem(player, "daily")).Json.GetProperty("ok").GetBoolean());
            for (int ad = 0; ad < 3; ad++)
            {
                Assert.True((await ClaimGem(player, "ad")).Json.GetProperty("ok").GetBoolean());
                _fx.Clock.Advance(TimeSpan.FromMinutes(30));
            }
        }
        // Read after the eight claims, so the difference below is the repeating reward alone.
        var gems = Api.Save(player).gameProgress.gem;
        var (_, reply) = await ClaimGem(player, "repeat");
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal(gems + 100, Api.Save(player).gameProgress.gem);
        Assert.Equal(0, reply.GetProperty("status").GetProperty("repeat").GetProperty("currentCount").GetInt32());
        // The count went back to zero, so a second claim straight away finds the threshold unmet.
        Assert.Equal(FreeGemRules.NotReady, (await ClaimGem(player, "repeat")).Json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_yearly_claim_twice_or_from_two_sessions_at_once_grants_the_step_once()
    {
        var player = await Api.NewPlayerAsync();
        var other = await Api.LoginAsync(player.CustomId);
        var before = Api.Save(player);
        // Step 0 is the first of the calendar, the one a new player claims.
        var step = YearlyCalendar.StepReward(Data.yearlyFreeRewards, 0)!;

        var replies = await Task.WhenAll(ClaimYearly(player), ClaimYearly(other), ClaimYearly(player));
        // Every yearly reply is "ok" here, so the grant is told apart by the repeat mark.
        var granting = replies.Where(r => !r.Json.GetProperty("dedup").GetBoolean()).ToList();
        Assert.Single(granting);
        var first = granting[0].Json;
        Assert.Equal(step.rewardId, first.GetProperty("granted")[0].GetProperty("itemName").GetString());
        Assert.Equal(step.amount, first.GetProperty("granted")[0].GetProperty("count").GetInt32());
        Assert.Equal(1, first.GetProperty("state").GetProperty("currentIndex").GetInt32());
        Assert.True(first.GetProperty("state").GetProperty("isClaimedToday").GetBoolean());
        foreach (var (_, again) in replies.Except(granting))
        {
            Assert.True(again.GetProperty("ok").GetBoolean());
            Assert.Empty(again.GetProperty("granted").EnumerateArray());
            Assert.Equal(0, again.GetProperty("saveVersion").GetInt64());
        }
        Assert.Equal(before.serverSaveVersion + 1, Api.Version(player));
        Assert.Equal(CountOf(before, step.rewardId) + step.amount, CountOf(Api.Save(player), step.rewardId));
    }

    /// <summary>
    /// Gold and gems are kept in the progress data and other items in the inventory. A save without
    /// an inventory counts as zero.
    /// </summary>
    static long CountOf(SaveData save, string item) => item switch
    {
        "Gold" => save.gameProgress.gold,
        "Gem" => save.gameProgress.gem,
        _ => save.inventoryData?.GetItemCount(item) ?? 0,
    };

    [Fact]
    public async Task The_yearly_day_turns_at_the_pinned_midnight_and_the_month_ends_on_its_hero()
    {
        var player = await Api.NewPlayerAsync();
        Assert.False((await ClaimYearly(player)).Json.GetProperty("dedup").GetBoolean());

        // A device that moved to UTC cannot open another day: the day is the pinned one.
        _fx.Clock.Set(Midnight.AddSeconds(-1));
        var (_, state) = await Api.GetAsync(YearlyRoutes.State + "?tzOffsetMin=0", player);
        Assert.True(state.GetProperty("state").GetProperty("isClaimedToday").GetBoolean());
        // The pinned day ends in one second. Counted by the offset of 0 in the request it would be
        // 9 hours and 1 second, or 32401.
        Assert.Equal(1, state.GetProperty("state").GetProperty("secondsUntilReset").GetInt64());
        Assert.Equal(0, state.GetProperty("saveVersion").GetInt64());
        Assert.True((await ClaimYearly(player, tzOffsetMin: 0)).Json.GetProperty("dedup").GetBoolean());

        JsonElement last = default;
        // 29 days after the claim above make 30 claims in a row, and the loop keeps only the last
        // reply. They run from 10 March to 8 April local time, so the calendar's month follows the
        // claims and not the date.
        for (int day = 0; day < 29; day++)
        {
            _fx.Clock.Set(Midnight.AddDays(day));
            last = (await ClaimYearly(player)).Json;
            Assert.False(last.GetProperty("dedup").GetBoolean(), last.ToString());
        }
        // The last step of the first month holds a hero, which arrives among the granted units and
        // leaves the list of granted items empty.
        var hero = Data.yearlyFreeRewards.yearlyFreeRewardData[0].yearlyRewardSteps[^1].reward;
        var unit = Assert.Single(last.GetProperty("grantedUnits").EnumerateArray());
        Assert.Equal(hero.rewardId, unit.GetProperty("unitName").GetString());
        var id = unit.GetProperty("uniqueId").GetString();
        Assert.Contains(Api.Save(player).unitSaveData!, u => u.uniqueId == id && u.unitName == hero.rewardId);
        Assert.Empty(last.GetProperty("granted").EnumerateArray());
        // Month indexes start at zero, so 1 is the second month, reached as soon as the last step
        // is claimed.
        Assert.Equal(1, last.GetProperty("state").GetProperty("currentMonthIndex").GetInt32());
    }
}
