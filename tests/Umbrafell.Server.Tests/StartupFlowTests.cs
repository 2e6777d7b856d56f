/*
 * Plays the calls of a cold start against one running server and checks the JSON replies together
 * with what the server has stored. The tests share the host of the class fixture but each signs in
 * its own player, so they do not depend on each other's saves. LoginAsync gives an account without
 * a save, for the bootstrap tests, while NewPlayerAsync gives one whose save is already at version
 * 1. Replies are read field by field, and Api.Save, Api.Version and Host.Inspect give the server's
 * side to compare them with.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Server.Tests;

/// <summary>What a cold start calls: the save routes, the session lease, the time pin and the new-day refresh.</summary>
public sealed class StartupFlowTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    [Fact]
    public async Task A_new_player_bootstraps_once_and_downloads_the_stored_save()
    {
        var player = await Api.LoginAsync();
        var (_, before) = await Api.GetAsync(UserRoutes.Exists, player);
        Assert.False(before.GetProperty("exists").GetBoolean());
        Assert.Equal(0, before.GetProperty("saveVersion").GetInt64());
        // Before the bootstrap Load answers 404, while Exists reports the same state as false with
        // version 0.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.GetAsync(UserRoutes.Load, player)).Status);

        // Kept in a variable because the very same payload is posted again at the end.
        var payload = Api.NewSavePayload(player.Id);
        var (status, reply) = await Api.SendTextAsync(HttpMethod.Post, UserRoutes.Bootstrap, player.Ticket, payload);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, reply.GetProperty("saveVersion").GetInt64());

        var (_, exists) = await Api.GetAsync(UserRoutes.Exists, player);
        Assert.True(exists.GetProperty("exists").GetBoolean());
        Assert.Equal(1, exists.GetProperty("saveVersion").GetInt64());
        var (loadStatus, load) = await Api.GetAsync(UserRoutes.Load, player);
        Assert.Equal(HttpStatusCode.OK, loadStatus);
        Assert.Equal(1, load.GetProperty("saveVersion").GetInt64());
        var heroes = Api.Save(player).unitSaveData!;
        // The comparison covers the order as well as the names, and other tests pick heroes by
        // their position in this list.
        Assert.Equal(["Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard"], heroes.Select(h => h.unitName));

        // Even an identical repeat is a conflict and not a quiet success; the version staying at 1
        // shows that the stored save was not written again.
        var (again, _) = await Api.SendTextAsync(HttpMethod.Post, UserRoutes.Bootstrap, player.Ticket, payload);
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Equal(1, Api.Version(player));
    }

    /// <summary>
    /// Each name picks one change to an otherwise valid new save, so a refusal can be traced to
    /// that change alone. A name without a case in the switch would post a valid save and fail the
    /// test.
    /// </summary>
    public static TheoryData<string> TamperedSaves => new()
    {
        "gold", "extra hero", "level", "nickname", "duplicate id", "locale", "tutorial", "not a payload",
    };

    [Theory]
    [MemberData(nameof(TamperedSaves))]
    public async Task A_first_save_that_is_not_a_new_players_is_refused_and_nothing_is_stored(string tamper)
    {
        var player = await Api.LoginAsync();
        // The last kind skips the builder and posts JSON whose meta is an array; the others edit
        // the save through the callback before it becomes the payload.
        var payload = tamper == "not a payload" ? "{\"schemaVer\":1,\"meta\":[]}" : Api.NewSavePayload(player.Id, save =>
        {
            switch (tamper)
            {
                // A single extra coin must be enough: the first save has to match a new player's
                // exactly, not just stay within reasonable bounds.
                case "gold": save.gameProgress.gold += 1; break;
                case "extra hero": save.unitSaveData!.Add(new Data.UnitSaveData("Brave Knight", 1, 3, 0, 0)); break;
                case "level": save.unitSaveData![0].level = 30; break;
                case "nickname": save.gameProgress.playerNickname = "someoneelse"; break;
                // The hero count and every other field stay right here; only the second hero's id
                // repeats the first's.
                case "duplicate id": save.unitSaveData![1].uniqueId = save.unitSaveData[0].uniqueId; break;
                case "locale": save.gameSettings.gameLocale = "xx-XX"; break;
                case "tutorial": save.TryMarkTutorialCompleted("Anything"); break;
            }
        });
        var (status, reply) = await Api.SendTextAsync(HttpMethod.Post, UserRoutes.Bootstrap, player.Ticket, payload);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        // Asks again after the refusal, since an error reply alone would not show that nothing was
        // stored.
        Assert.False((await Api.GetAsync(UserRoutes.Exists, player)).Json.GetProperty("exists").GetBoolean());
    }

    [Fact]
    public async Task The_lease_belongs_to_one_device_and_another_device_is_told_who_holds_it()
    {
        var player = await Api.NewPlayerAsync();
        // A ttlSec of 0 does not mean a lease that ends at once: the server answers with 900
        // seconds. This first call takes a free lease, so renewed is false; the same device's
        // Touch below gets true.
        var (_, first) = await Api.PostAsync(SessionRoutes.Begin, player, new { deviceId = "device-a", ttlSec = 0 });
        Assert.True(first.GetProperty("ok").GetBoolean());
        Assert.False(first.GetProperty("renewed").GetBoolean());
        Assert.Equal(900, first.GetProperty("remainingSec").GetInt64());
        Assert.NotEqual("", first.GetProperty("untilUtcIso").GetString());

        var (_, touch) = await Api.PostAsync(SessionRoutes.Touch, player, new { deviceId = "device-a", ttlSec = 0 });
        Assert.True(touch.GetProperty("renewed").GetBoolean());

        // Signing in with the same CustomId gives a second ticket for the same account, which
        // stands for the player's other device.
        var other = await Api.LoginAsync(player.CustomId);
        foreach (var route in new[] { SessionRoutes.Begin, SessionRoutes.Touch })
        {
            var (status, denied) = await Api.PostAsync(route, other, new { deviceId = "device-b", ttlSec = 0 });
            // A lease held elsewhere is refused inside a 200 reply, so a caller has to look at
            // error and not at the status.
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("ConcurrentLogin", denied.GetProperty("error").GetString());
            Assert.Equal("device-a", denied.GetProperty("currentDeviceId").GetString());
            Assert.InRange(denied.GetProperty("remainingSec").GetInt64(), 1, 900);
            // The end is still the one from the first Begin, so neither the holder's Touch nor the
            // refused calls have moved it.
            Assert.Equal(first.GetProperty("untilUtcIso").GetString(), denied.GetProperty("untilUtcIso").GetString());
        }
        // The other device's ticket may not change the save while the lease lives elsewhere.
        var (_, change) = await Api.PostAsync(SettingRoutes.Toggle, other, new { key = "bgm", value = false });
        Assert.Equal("ConcurrentLogin", change.GetProperty("error").GetString());
        // The version is still that of the new save, so the refused toggle wrote nothing.
        Assert.Equal(1, Api.Version(player));
    }

    [Fact]
    public async Task The_first_offset_is_pinned_and_later_ones_do_not_move_the_day()
    {
        var player = await Api.NewPlayerAsync();
        // Without an offset in the request or a pinned one the server counts in UTC+9 (540
        // minutes) and says that none was provided. This call must come first, because the next
        // one pins an offset for good.
        var (_, unpinned) = await Api.GetAsync(TimeRoutes.Now, player);
        Assert.False(unpinned.GetProperty("tzOffsetMinutesUsedProvided").GetBoolean());
        Assert.Equal(540, unpinned.GetProperty("tzOffsetMinutesUsed").GetInt32());

        var (_, pinned) = await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=-600", player);
        // If this offset were taken, 03:00 UTC at +14:00 would be 17:00 on 2026-03-10 and the day
        // key would change. The loop therefore expects the same answer from both replies.
        var (_, later) = await Api.GetAsync(TimeRoutes.Now + "?tzOffsetMin=840", player);
        foreach (var reply in new[] { pinned, later })
        {
            Assert.True(reply.GetProperty("tzOffsetMinutesUsedProvided").GetBoolean());
            Assert.Equal(-600, reply.GetProperty("tzOffsetMinutesUsed").GetInt32());
            // 03:00 UTC at -10:00 is still the day before.
            Assert.Equal("2026-03-09", reply.GetProperty("dailyPeriodKey").GetString());
            Assert.EndsWith("Z", reply.GetProperty("serverNowUtcIso").GetString());
        }
        // Looks at the stored player too, since the replies alone would not show what was saved.
        Assert.Equal(-600, fx.Host.Inspect.Player(player.Id).PinnedOffset);
    }

    [Fact]
    public async Task The_refresh_sync_always_sends_the_book_and_both_blocks()
    {
        var player = await Api.NewPlayerAsync();
        // No player is passed, so the ticket travels only in the X-Authorization header that the
        // callback adds.
        var (_, total) = await Api.SendAsync(HttpMethod.Post, RefreshRoutes.Total, null, new { uid = player.Id, tzOffsetMin = 540 },
            r => r.Headers.Add("X-Authorization", player.Ticket));
        Assert.True(total.GetProperty("ok").GetBoolean());
        // The uid is empty here and the sync must still succeed, which leaves the header's ticket
        // as the only thing in the call that tells who the player is.
        var (_, sync) = await Api.SendAsync(HttpMethod.Post, RefreshRoutes.TotalSync, null, new { uid = "" },
            r => r.Headers.Add("X-Authorization", player.Ticket));
        Assert.True(sync.GetProperty("ok").GetBoolean());
        // Checking the kind rejects a null, and GetProperty throws when the field is absent, so a
        // new player with nothing bought must still get an array.
        Assert.Equal(JsonValueKind.Array, sync.GetProperty("limitedPurchaseBook").ValueKind);
        Assert.Equal(JsonValueKind.Object, sync.GetProperty("freeGem").ValueKind);
        Assert.Equal(0, sync.GetProperty("yearlyFreeReward").GetProperty("currentIndex").GetInt32());
    }

    [Fact]
    public async Task Read_only_replies_never_stamp_a_version_and_syncs_send_the_current_one()
    {
        var player = await Api.NewPlayerAsync();
        var (_, yearly) = await Api.GetAsync(YearlyRoutes.State + "?tzOffsetMin=540", player);
        // The player's save is past version 0, so the 0 here means that the reply carries no
        // version, not that the save has none.
        Assert.Equal(0, yearly.GetProperty("saveVersion").GetInt64());
        Assert.True(yearly.GetProperty("state").GetProperty("secondsUntilReset").GetInt64() > 0);

        var (_, quests) = await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 540 });
        Assert.True(quests.GetProperty("ok").GetBoolean());
        // The stored version is read after the reply, so the check also holds when the sync itself
        // has written to the save.
        Assert.Equal(Api.Version(player), quests.GetProperty("saveVersion").GetInt64());
        Assert.NotEmpty(quests.GetProperty("progress").GetProperty("resettable").GetProperty("entries").EnumerateArray());

        var (_, events) = await Api.PostAsync(EventRoutes.Sync, player, new { tzOffsetMinutes = 540 });
        Assert.Equal(Api.Version(player), events.GetProperty("saveVersion").GetInt64());
        Assert.All(events.GetProperty("items").EnumerateArray(), item =>
            Assert.Contains(item.GetProperty("displayState").GetString(), new[] { "Upcoming", "Ongoing", "Ended", "Expired" }));

        // The season pass replies carry their version inside data, unlike the quest and event
        // replies, which have it at the top.
        foreach (var route in new[] { SeasonPassRoutes.QuestSync, SeasonPassRoutes.RewardSync })
        {
            var (_, pass) = await Api.PostAsync(route, player, new { tzOffsetMinutes = 540 });
            Assert.True(pass.GetProperty("ok").GetBoolean());
            Assert.Equal(Api.Version(player), pass.GetProperty("data").GetProperty("saveVersion").GetInt64());
        }
        // A second round changes nothing.
        var version = Api.Version(player);
        await Api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 540 });
        // Even with force set, a sync that finds nothing to change must not raise the version.
        await Api.PostAsync(SeasonPassRoutes.QuestSync, player, new { tzOffsetMinutes = 540, force = true });
        Assert.Equal(version, Api.Version(player));
    }
}
