/*
 * Exercises changes that carry an opId: the first request commits, and a repeat with the same opId
 * answers with dedup set and leaves the save as it is. Several tests place a FaultRule on the
 * server to spoil a reply either before the handler runs or after the commit, then send the same
 * body again. A new player's save has version 1, so version 2 means one commit. Other tests drive
 * the clock, the fault list and the player level through the /dev routes.
 */
using Umbrafell.Backend;
using System.Net;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Faults;

namespace Umbrafell.Server.Tests;

/// <summary>Lost replies and repeats: a change whose reply was lost applies once, whatever the retries.</summary>
public sealed class ReplayTests : IAsyncLifetime
{
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    public static TheoryData<FaultKind> LostReplies => new() { FaultKind.Drop, FaultKind.Status, FaultKind.Empty, FaultKind.Malformed, FaultKind.NullBody };

    [Theory]
    [MemberData(nameof(LostReplies))]
    public async Task A_reply_lost_after_the_commit_is_replayed_and_the_change_counts_once(FaultKind kind)
    {
        var player = await Api.NewPlayerAsync();
        // AfterCommit lets the handler save the change before the reply is spoiled. The rule sets
        // no Count, yet the retry below gets through, so it covers a single request.
        _fx.Host.Faults.Add(new FaultRule("POST " + DevRoutes.GoldAdd, kind, AfterCommit: true) { StatusCode = 503 });
        var body = new { opId = Guid.NewGuid().ToString("N"), amount = 250 };
        var gold = Api.Save(player).gameProgress.gold;

        // The kinds can look different to the client: a broken connection or unreadable JSON
        // throws, while another reply may arrive but must not read as a success. An exception of
        // another type still fails the test.
        try
        {
            var (status, reply) = await Api.PostAsync(DevRoutes.GoldAdd, player, body);
            // ValueKind is tested before GetProperty, which throws on JSON that is not an object,
            // such as null.
            Assert.False(status == HttpStatusCode.OK && reply.ValueKind == System.Text.Json.JsonValueKind.Object && reply.GetProperty("ok").GetBoolean());
        }
        catch (Exception ex) when (ex is HttpRequestException or System.Text.Json.JsonException) { }
        Assert.Equal(2, Api.Version(player));

        var (_, again) = await Api.PostAsync(DevRoutes.GoldAdd, player, body);
        Assert.True(again.GetProperty("ok").GetBoolean());
        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Equal(250, again.GetProperty("added").GetInt32());
        Assert.Equal(2, again.GetProperty("saveVersion").GetInt64());
        Assert.Equal(gold + 250, again.GetProperty("goldLeft").GetInt64());
        Assert.Equal(2, Api.Version(player));
        Assert.Equal(gold + 250, Api.Save(player).gameProgress.gold);
    }

    [Fact]
    public async Task The_commit_only_route_logs_its_operation_once_and_leaves_the_save_alone()
    {
        var player = await Api.NewPlayerAsync();
        var (version, gold) = (Api.Version(player), Api.Save(player).gameProgress.gold);
        var body = new { opId = "commit-1" };

        var (_, first) = await Api.PostAsync(Umbrafell.Server.Dev.DevRoutesMap.CommitOnly, player, body);
        var (_, again) = await Api.PostAsync(Umbrafell.Server.Dev.DevRoutesMap.CommitOnly, player, body);

        // Each tuple holds ok, dedup and the save version. The version equals the one read at the
        // start, because this route logs the operation without writing a new save.
        Assert.Equal((true, false, version), (first.GetProperty("ok").GetBoolean(), first.GetProperty("dedup").GetBoolean(), first.GetProperty("saveVersion").GetInt64()));
        Assert.Equal((true, true, version), (again.GetProperty("ok").GetBoolean(), again.GetProperty("dedup").GetBoolean(), again.GetProperty("saveVersion").GetInt64()));
        Assert.Equal((version, gold), (Api.Version(player), Api.Save(player).gameProgress.gold));
        // Opens the store directly to count the logged operations, since the replies alone do not
        // show that the repeat added no second one.
        using var db = _fx.Host.Services.Store.Open();
        Assert.Equal(1, new Umbrafell.Server.Store.OperationRepository(db).Count(player.Id));
    }

    [Fact]
    public async Task A_fault_before_the_handler_changes_nothing_and_a_delayed_repeat_sees_current_balances()
    {
        var player = await Api.NewPlayerAsync();
        // Without AfterCommit the fault answers before the handler, so no change is made under the
        // opId. Count 2 fails the first two posts and lets the third through.
        _fx.Host.Faults.Add(new FaultRule("POST /dev/gold/*", FaultKind.Status, Count: 2) { StatusCode = 500 });
        var first = new { opId = "first", amount = 10 };
        Assert.Equal(HttpStatusCode.InternalServerError, (await Api.PostAsync(DevRoutes.GoldAdd, player, first)).Status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Api.PostAsync(DevRoutes.GoldAdd, player, first)).Status);
        Assert.Equal(1, Api.Version(player));

        Assert.True((await Api.PostAsync(DevRoutes.GoldAdd, player, first)).Json.GetProperty("ok").GetBoolean());
        Assert.True((await Api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "second", amount = 5 })).Json.GetProperty("ok").GetBoolean());
        var (_, late) = await Api.PostAsync(DevRoutes.GoldAdd, player, first);
        // The version goes from 1 to 2 with the first operation and to 3 with the second. The late
        // repeat reports version 3 and the gold as it stands now, but added is still 10, from its
        // own operation.
        Assert.Equal(3, late.GetProperty("saveVersion").GetInt64());
        Assert.Equal(Api.Save(player).gameProgress.gold, late.GetProperty("goldLeft").GetInt64());
        Assert.Equal(10, late.GetProperty("added").GetInt32());
    }

    [Fact]
    public async Task The_same_op_id_with_another_request_is_a_conflict_and_changes_nothing()
    {
        var player = await Api.NewPlayerAsync();
        Assert.True((await Api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "op-1", amount = 10 })).Json.GetProperty("ok").GetBoolean());
        // One key has another case, the order differs and there is an extra field, yet this counts
        // as the same request. What matters is the values read from the body, not its text; the
        // amount of 11 below is a real difference.
        var (_, same) = await Api.SendTextAsync(HttpMethod.Post, DevRoutes.GoldAdd, player.Ticket, "{\"AMOUNT\":10,\"opId\":\"op-1\",\"debug\":true}");
        Assert.True(same.GetProperty("dedup").GetBoolean());
        var (_, conflict) = await Api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "op-1", amount = 11 });
        Assert.Equal("OpIdConflict", conflict.GetProperty("error").GetString());
        Assert.Equal(2, Api.Version(player));
    }

    [Fact]
    public async Task An_op_id_of_one_player_is_not_another_players()
    {
        var a = await Api.NewPlayerAsync();
        var b = await Api.NewPlayerAsync();
        var body = new { opId = "shared-op", amount = 10 };
        // Neither request is a repeat although both use one opId, so operations are kept per
        // player and each save moves from 1 to 2.
        Assert.False((await Api.PostAsync(DevRoutes.GoldAdd, a, body)).Json.GetProperty("dedup").GetBoolean());
        Assert.False((await Api.PostAsync(DevRoutes.GoldAdd, b, body)).Json.GetProperty("dedup").GetBoolean());
        Assert.Equal(2, Api.Version(a));
        Assert.Equal(2, Api.Version(b));
    }

    [Fact]
    public async Task The_development_routes_drive_faults_and_the_clock_over_http()
    {
        var player = await Api.NewPlayerAsync();
        // Of the two failures asked for, the first GET uses one. The DELETE then clears the rule,
        // so the next GET succeeds with one failure unused.
        var (_, added) = await Api.PostAsync("/dev/faults", null, new { match = "GET /v1/users/me/*", kind = "status", status = 429, count = 2 });
        Assert.True(added.GetProperty("ok").GetBoolean());
        Assert.Equal((HttpStatusCode)429, (await Api.GetAsync(UserRoutes.Exists, player)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.SendAsync(HttpMethod.Delete, "/dev/faults", null, null)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.GetAsync(UserRoutes.Exists, player)).Status);

        var (_, moved) = await Api.PostAsync("/dev/clock", null, new { advanceSec = 86400 });
        // 86400 seconds is one day, counted from the fixture's start at 03:00 UTC on 2026-03-10.
        Assert.StartsWith("2026-03-11T03:00:00", moved.GetProperty("utc").GetString());
        var (_, info) = await Api.GetAsync("/dev/players/" + player.Id, null);
        Assert.Equal(1, info.GetProperty("saveVersion").GetInt64());

        // The account level, set for a level-gated screen: a new save version the device downloads.
        var (_, level) = await Api.PostAsync($"/dev/players/{player.Id}/level", null, new { level = 15 });
        Assert.Equal(2, level.GetProperty("saveVersion").GetInt64());
        Assert.Equal(15, Api.Save(player).gameProgress.playerLevel);
        Assert.False((await Api.PostAsync($"/dev/players/{player.Id}/level", null, new { level = 0 })).Json.GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// The first two rows are the limits of a 64-bit integer, far outside what a date can hold.
    /// From 2026, 4000000000 seconds (about 127 years) passes 2100, and -1000000000 (about 32
    /// years) falls before 2000. In the last row the utc value is within range by itself, but the
    /// added day brings it to 2100-01-01T12:00.
    /// </summary>
    [Theory]
    [InlineData("{\"advanceSec\":9223372036854775807}")]
    [InlineData("{\"advanceSec\":-9223372036854775808}")]
    [InlineData("{\"advanceSec\":4000000000}")]
    [InlineData("{\"advanceSec\":-1000000000}")]
    [InlineData("{\"utc\":\"soon\"}")]
    [InlineData("{\"utc\":\"1999-12-31T23:59:59Z\"}")]
    [InlineData("{\"utc\":\"2100-01-01T00:00:00Z\"}")]
    [InlineData("{\"utc\":\"2099-12-31T12:00:00Z\",\"advanceSec\":86400}")]
    public async Task A_clock_move_beyond_2000_to_2100_is_refused_and_the_clock_stays(string body)
    {
        var before = _fx.Clock.UtcNow;
        var (status, reply) = await Api.SendTextAsync(HttpMethod.Post, "/dev/clock", null, body);
        // The refusal travels in the body, under HTTP status 200.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(BackendErrors.BadRequest, reply.GetProperty("error").GetString());
        Assert.Equal(before, _fx.Clock.UtcNow);
    }

    [Fact]
    public async Task A_delay_longer_than_the_clients_time_out_is_a_time_out_and_the_retry_applies_once()
    {
        var player = await Api.NewPlayerAsync();
        // The change is saved first and the reply then waits 2000 ms, well past the 300 ms that
        // the client below allows.
        _fx.Host.Faults.Add(new FaultRule("POST " + DevRoutes.GoldAdd, FaultKind.Delay, AfterCommit: true) { DelayMs = 2000 });
        using var impatient = new HttpClient { BaseAddress = _fx.Host.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) };
        impatient.DefaultRequestHeaders.Authorization = new("Bearer", player.Ticket);
        var body = new { opId = "slow", amount = 3 };
        // HttpClient reports its own time-out as a TaskCanceledException. That does not tell the
        // client whether the change was saved, so the retry must carry the same opId.
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.PostAsync(DevRoutes.GoldAdd, new StringContent(System.Text.Json.JsonSerializer.Serialize(body))));
        var (_, retry) = await Api.PostAsync(DevRoutes.GoldAdd, player, body);
        Assert.True(retry.GetProperty("dedup").GetBoolean());
        Assert.Equal(2, Api.Version(player));
    }
}
