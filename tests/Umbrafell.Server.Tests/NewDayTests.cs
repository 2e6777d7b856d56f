/*
 * Moves the fake clock over regeneration steps, a midnight and the end of a month, and checks what
 * the server books for the player. Each test edits a save, seeds it back and then calls the
 * endpoints, so the values before the change of time are known. The day test pins an offset with
 * its first request and sends 0 from then on, so a rollover at the pinned midnight shows that the
 * later offsets do not count. Save versions are compared to see that a call writes once, or not at
 * all when nothing is due.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Tests;

/// <summary>Regeneration and period rollovers on the fake clock, each in the player's pinned offset.</summary>
public sealed class NewDayTests : IAsyncLifetime
{
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    [Fact]
    public async Task A_tick_books_what_accrued_and_never_cuts_a_value_above_its_cap()
    {
        var player = await Api.NewPlayerAsync();
        // The arena key starts above its cap, so a tick that clamps values would show as a drop
        // from 25.
        _fx.Host.Seed.Player(player.Id, WithProgress(Api.Save(player), p => { p.actionEnergy = 10; p.skillKey = 3; p.arenaKey = 25; }));
        var (_, first) = await Api.PostAsync(RegenRoutes.Tick, player, new { tzOffsetMin = 540, reason = "server-refresher:initial" });
        // No time has passed since the seeding, so this tick books nothing; the version read after
        // it is the base for the next one.
        Assert.Equal(0, first.GetProperty("resources").GetProperty("actionEnergy").GetProperty("delta").GetInt32());
        var version = Api.Version(player);

        // 930 seconds are five steps of 180 and 30 over: energy goes from 10 to 15, and the next
        // point is 150 seconds away.
        _fx.Clock.Advance(TimeSpan.FromSeconds(180 * 5 + 30));
        var (_, tick) = await Api.PostAsync(RegenRoutes.Tick, player, new { tzOffsetMin = 540, reason = "server-refresher:interval" });
        var resources = tick.GetProperty("resources");
        Assert.Equal(15, resources.GetProperty("actionEnergy").GetProperty("value").GetInt32());
        Assert.Equal(5, resources.GetProperty("actionEnergy").GetProperty("delta").GetInt32());
        Assert.Equal(150, resources.GetProperty("actionEnergy").GetProperty("nextInSec").GetInt32());
        Assert.Equal(3, resources.GetProperty("skillKey").GetProperty("value").GetInt32());
        Assert.Equal(25, resources.GetProperty("arenaKey").GetProperty("value").GetInt32());
        Assert.Equal(10, resources.GetProperty("towerKey").GetProperty("max").GetInt32());
        // One tick raises the version by one, however many resources it covers.
        Assert.Equal(version + 1, tick.GetProperty("saveVersion").GetInt64());

        // The 30 seconds left over count on: 7230 seconds hold 40 whole steps, which takes the
        // energy from 15 to 55. The skill key, unchanged after the first 930 seconds, has reached
        // 5 by now.
        _fx.Clock.Advance(TimeSpan.FromHours(2));
        var (_, later) = await Api.PostAsync(RegenRoutes.Tick, player, new { tzOffsetMin = 540 });
        Assert.Equal(5, later.GetProperty("resources").GetProperty("skillKey").GetProperty("value").GetInt32());
        Assert.Equal(25, later.GetProperty("resources").GetProperty("arenaKey").GetProperty("value").GetInt32());
        Assert.Equal(55, Api.Save(player).gameProgress.actionEnergy);
    }

    /// <summary>
    /// One offset on each side of UTC, so the two midnights fall at different UTC hours: 15:00 for
    /// 540 and 05:00 for -300.
    /// </summary>
    [Theory]
    [InlineData(540)]
    [InlineData(-300)]
    public async Task The_day_rolls_over_at_the_pinned_midnight_once(int offset)
    {
        var player = await Api.NewPlayerAsync();
        // Must come before any other call that carries an offset, because this one pins it.
        await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=" + offset, player);
        var save = Api.Save(player);
        // A purchase already counted in the player's current day. Its period key is built with the
        // pinned offset; a key from another day would make the counter stale before midnight.
        save.limitedPurchaseBook!.Add(new PurchaseCounter
        {
            productId = "dailyfree1", count = 1, resetCycle = PurchaseResetCycle.Daily,
            lastPeriodKeyLocal = PeriodKeys.GetPeriodKey(PurchaseResetCycle.Daily, offset, _fx.Clock.UtcNow),
        });
        save.gameProgress.towerKey = 2;
        _fx.Host.Seed.Player(player.Id, save);
        // The sync fills the daily entries from which questId is taken. One step of progress is
        // then seeded, so that the reset has something to clear.
        await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        await Api.PostAsync(RegenRoutes.Tick, player, new { tzOffsetMin = 0 });
        var questId = Api.Save(player).resettableQuestProgressData!.entries.First(e => e.resetCategory == MissionResetCategory.Daily).missionId;
        var progressed = Api.Save(player);
        progressed.resettableQuestProgressData!.TryGet(questId)!.currentCount = 1;
        _fx.Host.Seed.Player(player.Id, progressed);

        // Up to one minute before the player's midnight nothing rolls over.
        var local = _fx.Clock.UtcNow.AddMinutes(offset);
        // The next local midnight turned back into UTC by subtracting the offset.
        var midnightUtc = local.Date.AddDays(1).AddMinutes(-offset);
        _fx.Clock.Set(midnightUtc.AddMinutes(-1));
        var (_, before) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        Assert.False(before.GetProperty("didServerResetDaily").GetBoolean());
        await Refresh(player);
        Assert.Equal(1, Api.Save(player).limitedPurchaseBook![0].count);

        // Two minutes later the local day is a new one. Quests, purchase counters and tower keys
        // are each reset through their own endpoint, the tower key going from 2 to 10.
        _fx.Clock.Set(midnightUtc.AddMinutes(1));
        var (_, after) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        Assert.True(after.GetProperty("didServerResetDaily").GetBoolean());
        var entry = after.GetProperty("progress").GetProperty("resettable").GetProperty("entries").EnumerateArray()
            .Single(e => e.GetProperty("missionId").GetString() == questId);
        Assert.Equal(0, entry.GetProperty("currentCount").GetInt32());
        await Refresh(player);
        Assert.Equal(0, Api.Save(player).limitedPurchaseBook![0].count);
        var (_, tick) = await Api.PostAsync(RegenRoutes.Tick, player, new { tzOffsetMin = 0 });
        Assert.True(tick.GetProperty("flags").GetProperty("towerDailyReset").GetBoolean());
        Assert.Equal(10, tick.GetProperty("resources").GetProperty("towerKey").GetProperty("value").GetInt32());

        // A second round in the same new day must find nothing left to do, so the version stands
        // still.
        var version = Api.Version(player);
        var (_, again) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        Assert.False(again.GetProperty("didServerResetDaily").GetBoolean());
        await Refresh(player);
        Assert.Equal(version, Api.Version(player));
    }

    /// <summary>
    /// This route takes the ticket in an X-Authorization header, so the player is passed as null
    /// and the header is added by hand.
    /// </summary>
    async Task Refresh(Player player)
    {
        var (_, reply) = await Api.SendAsync(HttpMethod.Post, RefreshRoutes.Total, null, new { uid = player.Id, tzOffsetMin = 0 },
            r => r.Headers.Add("X-Authorization", player.Ticket));
        Assert.True(reply.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public async Task The_season_pass_starts_again_at_a_new_month_at_plus_nine()
    {
        var player = await Api.NewPlayerAsync();
        // The first sync creates the season pass data that the next lines edit.
        await Api.PostAsync(SeasonPassRoutes.RewardSync, player, new { tzOffsetMinutes = 540 });
        var save = Api.Save(player);
        save.seasonPassProgressData!.totalPassPoint = 600;
        save.seasonPassProgressData.claimedNormalRewardIndexes!.Add(0);
        _fx.Host.Seed.Player(player.Id, save);

        // 15:00 UTC on the last day of March is already April at +09:00.
        _fx.Clock.Set(new DateTime(2026, 3, 31, 15, 0, 0, DateTimeKind.Utc));
        var (_, reply) = await Api.PostAsync(SeasonPassRoutes.RewardSync, player, new { tzOffsetMinutes = 540 });
        var data = reply.GetProperty("data");
        Assert.True(data.GetProperty("didServerReset").GetBoolean());
        Assert.Equal("2026-04", data.GetProperty("periodKeyUsed").GetString());
        Assert.Equal("1", data.GetProperty("tableIdUsed").GetString());
        Assert.Equal(0, data.GetProperty("progress").GetProperty("totalPassPoint").GetInt32());
        Assert.Equal(Api.Version(player), data.GetProperty("saveVersion").GetInt64());
        // The claimed rewards must go with the points, or the new season's first reward would
        // count as taken.
        Assert.Empty(Api.Save(player).seasonPassProgressData!.claimedNormalRewardIndexes!);
    }

    /// <summary>
    /// Edits the given save in place and returns the same object, so it can be used inside a call.
    /// </summary>
    static SaveData WithProgress(SaveData save, Action<GameProgressData> edit)
    {
        edit(save.gameProgress);
        return save;
    }
}
