/*
 * Runs ten parallel lanes, one per player, each fetching candidates, preparing a fight and
 * reporting it until its share is done. MaybeFault plants failures on the server, Send turns any
 * lost or spoiled reply into null, and UntilAnswered repeats the send until a real reply arrives.
 * The lanes share the random source, the server's clock and faults, the counters and the settled
 * dictionary, which holds one entry per token. Once all lanes end, the faults are cleared and the
 * replies are added up against the board, the fight log and the ranks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Umbrafell.Arena;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;

namespace Umbrafell.Server.Tests;

/// <summary>
/// A bounded arena soak on loopback: 500 fights from several players at once while faults are injected before and
/// after the commit on the preparation and the report, each client retrying as the device's outbox does. Afterwards
/// every fight is settled once on both sides (every player's trophies are the sum of the changes its fights' replies
/// gave it), every fight is logged once, and the server's top list and the platform's board agree on every rank.
/// </summary>
public sealed class ArenaSoakTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Must divide evenly by Players: each lane runs 500 / 10 = 50 fights, and a remainder would
    /// leave the final count short.
    /// </summary>
    const int Fights = 500;
    const int Players = 10;
    const int MaxAttempts = 40;

    readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// The flag places the fault before or after the commit. Before it, the resend does the work
    /// for the first time; after it, the change is already stored and the resend must not apply it
    /// again.
    /// </summary>
    static readonly (FaultKind Kind, bool AfterCommit)[] Menu =
    [
        (FaultKind.Drop, false), (FaultKind.Drop, true),
        (FaultKind.Status, false), (FaultKind.Status, true),
        (FaultKind.Empty, true), (FaultKind.Malformed, true), (FaultKind.NullBody, false),
        (FaultKind.Delay, true), (FaultKind.Refuse, false),
    ];

    /// <summary>
    /// The before and after counts of both sides as the report's reply gave them, kept to rebuild
    /// the expected board.
    /// </summary>
    sealed record Settled(string Attacker, string Defender, StatDelta A, StatDelta D);

    [Fact]
    public async Task Five_hundred_fights_under_faults_settle_once_on_both_sides_and_the_two_boards_agree()
    {
        var players = new List<Player>();
        for (int i = 0; i < Players; i++) players.Add(await _fx.Api.ArenaPlayerAsync());
        // Read once every player has joined and before any fight, as the base the changes are
        // added to.
        var startTrophies = await _fx.Api.BoardAsync(players[0]);
        // The seed fixes the sequence of draws, but the lanes take them in whatever order they
        // run, so two runs can still differ.
        var random = new Random(4321);
        int faults = 0, retries = 0, timeouts = 0, refreshes = 0;
        var settled = new ConcurrentDictionary<string, Settled>(StringComparer.Ordinal);
        // The short time-out works with the injected delays: 20 ms still gets an answer, while 800
        // ms passes the 500 ms limit and forces a resend.
        using var client = new HttpClient { BaseAddress = _fx.Host.BaseAddress, Timeout = TimeSpan.FromMilliseconds(500) };
        var started = DateTime.UtcNow;

        void MaybeFault(string route)
        {
            // Random is not thread-safe, so the lanes take turns; the lock also keeps the draws
            // for one fault together.
            lock (random)
            {
                // Plants a fault for about three calls in ten.
                if (random.NextDouble() >= 0.3) return;
                var (kind, after) = Menu[random.Next(Menu.Length)];
                // The rule names a method and route but no player, so the request it strikes may
                // come from another lane.
                _fx.Host.Faults.Add(new FaultRule("POST " + route, kind, AfterCommit: after)
                {
                    StatusCode = random.Next(2) == 0 ? 503 : 500, DelayMs = random.Next(2) == 0 ? 20 : 800, Code = "ServerBusy",
                });
                Interlocked.Increment(ref faults);
            }
        }

        // One send; null when the reply was lost or spoiled (the caller sends again), else the reply.
        async Task<JsonElement?> Send(HttpMethod method, string path, Player player, object? body)
        {
            try
            {
                using var request = new HttpRequestMessage(method, path);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
                if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
                using var response = await client.SendAsync(request);
                if (response.StatusCode != HttpStatusCode.OK) return null;
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                // Cloned because the document is disposed on return, which would leave the caller
                // with an unusable element.
                var root = doc.RootElement.Clone();
                // A busy server's refusal says nothing about the change: send again.
                if (!root.GetProperty("ok").GetBoolean() && root.TryGetProperty("error", out var e) && e.GetString() == "ServerBusy") return null;
                return root;
            }
            catch (TaskCanceledException)
            {
                Interlocked.Increment(ref timeouts);
                return null;
            }
            catch (Exception ex) when (ex is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                return null;
            }
        }

        // Takes a function rather than a request, since a request message can be sent only once
        // and the caller may want a new body each time. An answer on the third send adds two to
        // retries; after 40 sends without one the test fails instead of hanging.
        async Task<JsonElement> UntilAnswered(Func<Task<JsonElement?>> send)
        {
            for (int attempt = 1; ; attempt++)
            {
                Assert.True(attempt <= MaxAttempts, "a request was never answered");
                if (attempt > 1) Interlocked.Increment(ref retries);
                if (await send() is { } reply) return reply;
            }
        }

        // Fights of one player run strictly one after another; only different players overlap,
        // though a player may be defending in another lane meanwhile.
        async Task Lane(int p)
        {
            var me = players[p];
            for (int n = 0; n < Fights / Players; n++)
            {
                JsonElement list = await UntilAnswered(() => Send(HttpMethod.Get, ArenaRoutes.Candidates + "?force=false", me, null));
                while (!list.GetProperty("candidates").EnumerateArray().Any(c => !c.GetProperty("attacked").GetBoolean()))
                {
                    // Every candidate has been attacked, so a new batch is needed. The clock
                    // belongs to the server, so the jump moves time for all lanes.
                    _fx.Clock.Advance(TimeSpan.FromSeconds(61));
                    Interlocked.Increment(ref refreshes);
                    list = await UntilAnswered(() => Send(HttpMethod.Get, ArenaRoutes.Candidates + "?force=true", me, null));
                }
                var (defender, batch, _) = ArenaRoad.FirstOpen(list);
                // Built once outside the lambda, so each resend carries the same op id and batch.
                // The report below differs: its op id changes per send and only the token stays.
                var prepareBody = new { opId = StageRoad.Op(), defenderId = defender, batchId = batch, debug = true };
                MaybeFault(ArenaRoutes.Prepare);
                var prep = await UntilAnswered(() => Send(HttpMethod.Post, ArenaRoutes.Prepare, me, prepareBody));
                Assert.True(prep.Ok(), prep.ToString());
                var token = prep.GetProperty("token").GetString()!;
                bool win;
                // Drawn before the sends, so every resend of this fight reports the same result.
                lock (random) win = random.Next(2) == 0;
                MaybeFault(ArenaRoutes.Report);
                // Every resend is a new op id with the same token, as the outbox sends it.
                var report = await UntilAnswered(() => Send(HttpMethod.Post, ArenaRoutes.Report, me,
                    new { opId = StageRoad.Op(), token, result = win ? "Win" : "Lose", debug = true }));
                Assert.True(report.Ok(), report.ToString());
                var a = report.GetProperty("attacker").Deserialize<StatDelta>(Backend.BackendJson.Options)!;
                var d = report.GetProperty("defender").Deserialize<StatDelta>(Backend.BackendJson.Options)!;
                // A token already present would mean two preparations shared one fight.
                Assert.True(settled.TryAdd(token, new Settled(me.Id, defender, a, d)), "a token was handed out twice");
                // A further resend after the answer is the same settlement.
                var again = await UntilAnswered(() => Send(HttpMethod.Post, ArenaRoutes.Report, me,
                    new { opId = StageRoad.Op(), token, result = win ? "Win" : "Lose", debug = true }));
                // Compares the attacker's part as text, so the repeat must return the very counts
                // of the first settlement, not new ones.
                Assert.Equal(report.GetProperty("attacker").ToString(), again.GetProperty("attacker").ToString());
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(() => Lane(p))));
        // A planted fault may not have struck yet, and the board reads that follow do not retry.
        _fx.Host.Faults.Clear();

        // Each participant's trophies are its start plus every change its fights' replies gave it, on either side.
        var board = await _fx.Api.BoardAsync(players[0]);
        var expected = new Dictionary<string, int>(startTrophies, StringComparer.Ordinal);
        foreach (var f in settled.Values)
        {
            // Adds differences rather than taking the last After, because lanes finish in no fixed
            // order. A start of 1000 with changes of +12 and -8 gives 1004. A player not on the
            // starting board counts from 0.
            expected[f.Attacker] = expected.GetValueOrDefault(f.Attacker) + (f.A.After - f.A.Before);
            expected[f.Defender] = expected.GetValueOrDefault(f.Defender) + (f.D.After - f.D.Before);
        }
        Assert.Equal(Fights, settled.Count);
        // The lookup throws if a participant is missing from the board, so everyone who fought has
        // to fit in its 50 places.
        foreach (var (id, trophies) in expected) Assert.Equal(trophies, board[id]);
        long logged;
        // Counted in the store itself, so a fight logged twice under retries shows up as more than
        // 500.
        using (var db = _fx.Host.Services.Store.Open()) logged = new Store.ArenaRepository(db).FightCount();
        Assert.Equal(Fights, logged);

        // The platform's board around each player names the same rank and count as the server's top list.
        var top = (await _fx.Api.GetArenaAsync(ArenaRoutes.LeaderboardTop + "?count=50", players[0])).GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("playFabId").GetString()!, i => (i.GetProperty("position").GetInt32(), i.GetProperty("trophy").GetInt32()));
        int compared = 0;
        foreach (var p in players)
            foreach (var e in (await _fx.Api.AroundAsync(p, 5)).EnumerateArray())
            {
                // Compares rank and trophies as a pair; an entry missing from the top list throws
                // at the lookup.
                Assert.Equal(top[e.GetProperty("playerId").GetString()!], (e.GetProperty("position").GetInt32(), e.GetProperty("value").GetInt32()));
                compared++;
            }
        output.WriteLine($"arena soak: {settled.Count} fights from {Players} players, {faults} faults injected, {retries} retries " +
                         $"({timeouts} client time-outs), {refreshes} batch refreshes, {(DateTime.UtcNow - started).TotalSeconds:0.0} s; " +
                         $"{logged} fights logged, every fight settled once on both sides; {top.Count} ranks on the top list, {compared} board lines compared, all agree");
    }
}
