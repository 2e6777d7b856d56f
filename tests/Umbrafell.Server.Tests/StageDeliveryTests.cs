/*
 * Checks that a battle result resent with its operation id is granted once, although replies get
 * lost and the server restarts. One test drops a single reply and resends the result to a new
 * host; the other runs eight players in parallel with random faults, parked results and a restart
 * half-way. There Play sends requests through Deliver, which repeats Once until a usable reply
 * comes, and Record keeps the client's tally in each Lane. The lanes find the back end through one
 * HostRef, so a restart redirects them. At the end the tallies are compared with the stored saves
 * and start rows.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;
using Xunit.Abstractions;
using static Umbrafell.Server.Tests.StageRoad;

namespace Umbrafell.Server.Tests;

/// <summary>
/// Battle results delivered the way the outbox delivers them: resent with the same operation id after lost
/// replies, server faults, time-outs and a restart of the back end, each applied exactly once.
/// </summary>
public sealed class StageDeliveryTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly ServerFixture _fx = new();
    ServerHost? _restarted;

    public Task InitializeAsync() => _fx.InitializeAsync();

    public async Task DisposeAsync()
    {
        if (_restarted != null) await _restarted.StopAsync();
        await _fx.DisposeAsync();
    }

    /// <summary>
    /// Stops the running host before starting the next one with the fixture's options, so the two
    /// do not overlap. The new host is kept in _restarted so that DisposeAsync can stop it before
    /// the fixture goes.
    /// </summary>
    async Task<ServerHost> RestartAsync(ServerHost running)
    {
        await running.StopAsync();
        _restarted = await ServerHost.StartAsync(_fx.Options());
        return _restarted;
    }

    [Fact]
    public async Task A_result_whose_reply_was_lost_is_applied_once_when_resent_after_a_restart()
    {
        var api = _fx.Api;
        var player = await api.NewPlayerAsync();
        var party = Party(api, player);
        var start = await api.StartAsync(player, FirstStage, party);
        // Read after the entry and before the result, so the later difference is the result's
        // grant alone.
        var gold = api.Save(player).gameProgress.gold;
        var body = ResultBody("outbox-result", start, FirstStage, party);
        // With AfterCommit the server applies the result and then drops the reply; to the client
        // this looks the same as a request that never arrived.
        _fx.Host.Faults.Add(new FaultRule("POST " + DungeonRoutes.ApplyBattleResult, FaultKind.Drop, AfterCommit: true));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => api.PostAsync(DungeonRoutes.ApplyBattleResult, player, body));
        // The save already holds the grant here, so the resend must leave this version as it is.
        var version = api.Version(player);

        var host = await RestartAsync(_fx.Host);
        using var after = new Api(host);
        var resent = await after.ResultAsync(player, body);
        Assert.True(resent.Ok(), resent.ToString());
        Assert.True(resent.GetProperty("dedup").GetBoolean());
        Assert.Equal(version, resent.GetProperty("saveVersion").GetInt64());
        // The repeated reply names the first grant. With 100 gold held and 30 granted, the save
        // must show 130; a second grant would make it 160.
        var granted = resent.GetProperty("goldGained").GetInt32();
        Assert.Equal(gold + granted, after.Save(player).gameProgress.gold);
        Assert.Equal(version, after.Version(player));
    }

    /// <summary>
    /// Must divide evenly by Players: 1000 / 8 gives each lane 125 battles, and the final sum is
    /// compared with the full 1000.
    /// </summary>
    const int Results = 1000;
    const int Players = 8;
    const int MaxAttempts = 40;

    /// <summary>
    /// Pairs a kind of fault with the side of the commit it strikes. After the commit the work is
    /// done and the resend must be recognised as a repeat; before it nothing was stored and the
    /// resend must do the work.
    /// </summary>
    static readonly (FaultKind Kind, bool AfterCommit)[] Menu =
    [
        (FaultKind.Drop, false), (FaultKind.Drop, true),
        (FaultKind.Status, false), (FaultKind.Status, true),
        (FaultKind.Empty, true), (FaultKind.Malformed, true), (FaultKind.NullBody, false),
        (FaultKind.Delay, true),
    ];

    /// <summary>
    /// What the client side knows of one player. A lane is worked by one task, Play first and then
    /// Pump, so Outbox and Confirmed need no lock.
    /// </summary>
    sealed class Lane(Player player)
    {
        public Player Player { get; } = player;
        public string?[] Party = [];
        public readonly Dictionary<string, int> Gold = new();
        public int Equipment;
        public readonly List<object> Outbox = new();
        public int Confirmed;
    }

    [Fact]
    public async Task A_thousand_results_under_faults_retries_and_a_restart_are_each_granted_once()
    {
        var api = _fx.Api;
        var lanes = new List<Lane>();
        for (int i = 0; i < Players; i++)
        {
            var player = await api.NewPlayerAsync();
            var save = api.Save(player);
            save.gameProgress.actionEnergy = 1_000_000;
            _fx.Host.Seed.Player(player.Id, save);
            lanes.Add(new Lane(player) { Party = Party(api, player) });
        }
        // The baseline for the final sums, taken after seeding; ToList reads the values now rather
        // than lazily after the battles. The version comes from a method call and gets no tuple
        // name, hence Item1 further down.
        var seeded = lanes.Select(l => (api.Version(l.Player), api.Save(l.Player).gameProgress.gold, api.Save(l.Player).gameProgress.actionEnergy)).ToList();
        // The seed fixes the sequence of draws, but which lane takes which draw depends on
        // scheduling, so two runs can differ.
        var random = new Random(4321);
        int faults = 0, retries = 0, timeouts = 0, parked = 0;
        var clock = Stopwatch.StartNew();
        var live = new HostRef { Host = _fx.Host };
        int recorded = 0, downFailures = 0;
        // Lies between the two fault delays: 20 ms merely slows a reply, 800 ms makes the client
        // time out.
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };

        // Adds a rule before about three attempts in ten. A rule names no player, so it may strike
        // another lane's request. The lock is there because Random is not thread-safe.
        void MaybeFault()
        {
            lock (random)
            {
                if (random.NextDouble() >= 0.3) return;
                var (kind, after) = Menu[random.Next(Menu.Length)];
                live.Host.Faults.Add(new FaultRule("POST /v1/dungeon/*", kind, AfterCommit: after)
                {
                    StatusCode = random.Next(2) == 0 ? 503 : 500,
                    DelayMs = random.Next(2) == 0 ? 20 : 800,
                });
                Interlocked.Increment(ref faults);
            }
        }

        bool Chance(double p)
        {
            lock (random) return random.NextDouble() < p;
        }

        // Makes one attempt; null tells Deliver to send again. A well-formed refusal is not
        // retried: its assertion exception passes the catch filters and fails the test.
        async Task<JsonElement?> Once(Player player, string path, object body)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(live.Host.BaseAddress, path))
                {
                    Content = new StringContent(JsonSerializer.Serialize(body)),
                };
                request.Headers.Authorization = new("Bearer", player.Ticket);
                using var response = await client.SendAsync(request);
                if (response.StatusCode != HttpStatusCode.OK) return null;
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                // The clone outlives the document, which is disposed on return.
                var reply = doc.RootElement.Clone();
                Assert.True(reply.Ok(), $"{path} refused: {reply}");
                return reply;
            }
            catch (TaskCanceledException)
            {
                Interlocked.Increment(ref timeouts);
                return null;
            }
            catch (HttpRequestException) when (live.Down)
            {
                // Like the outbox pump, wait for the back end rather than spend the attempts while it is away.
                Interlocked.Increment(ref downFailures);
                while (live.Down) await Task.Delay(25);
                // The whole wait costs Deliver one attempt, and the next one reads the new host's
                // address.
                return null;
            }
            catch (Exception ex) when (ex is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                return null;
            }
        }

        // The same request until it is answered, as the dungeon clients and the outbox pump resend it.
        async Task<JsonElement> Deliver(Player player, string path, object body)
        {
            for (int attempt = 1; ; attempt++)
            {
                Assert.True(attempt <= MaxAttempts, $"{path} was never answered");
                if (attempt > 1) Interlocked.Increment(ref retries);
                MaybeFault();
                if (await Once(player, path, body) is { } reply) return reply;
            }
        }

        void Record(Lane lane, object body, JsonElement reply)
        {
            // The body is typed as object, so its opId is read by reflection; renaming that
            // property in ResultBody would break this.
            var opId = (string)body.GetType().GetProperty("opId")!.GetValue(body)!;
            var gold = reply.GetProperty("goldGained").GetInt32();
            lock (lane)
            {
                // A repeat answers the first reply: the same grant, never a second one.
                if (lane.Gold.TryGetValue(opId, out var first)) Assert.Equal(first, gold);
                else
                {
                    // Counts distinct results, not replies; the restart begins when it reaches
                    // 500.
                    Interlocked.Increment(ref recorded);
                    lane.Gold[opId] = gold;
                    lane.Equipment += reply.GetProperty("createdEquipments").GetArrayLength();
                }
            }
        }

        async Task Play(Lane lane, int count)
        {
            for (int n = 0; n < count; n++)
            {
                var startOpId = Op();
                await Deliver(lane.Player, DungeonRoutes.Enter, EnterBody(startOpId, FirstStage, lane.Party));
                // Some confirmations are lost for good; the result confirms its own start then.
                if (Chance(0.8))
                {
                    await Deliver(lane.Player, DungeonRoutes.Confirm, new { startOpId, debug = false });
                    lane.Confirmed++;
                }
                var result = ResultBody(Op(), startOpId, FirstStage, lane.Party, stars: 1 + n % 3);
                // Some results are left in the outbox, as when the program is killed after the battle.
                if (Chance(0.1))
                {
                    lane.Outbox.Add(result);
                    Interlocked.Increment(ref parked);
                    continue;
                }
                Record(lane, result, await Deliver(lane.Player, DungeonRoutes.ApplyBattleResult, result));
            }
        }

        async Task Pump(Lane lane)
        {
            foreach (var result in lane.Outbox) Record(lane, result, await Deliver(lane.Player, DungeonRoutes.ApplyBattleResult, result));
            lane.Outbox.Clear();
        }

        // Half-way the back end goes down while the players keep sending, and comes back on another port.
        var restart = Task.Run(async () =>
        {
            while (Volatile.Read(ref recorded) < Results / 2) await Task.Delay(10);
            // Down is raised before the host stops, so failed sends wait. The new host is stored
            // before Down is cleared, so a sender that stops waiting finds the new address.
            live.Down = true;
            var next = await RestartAsync(live.Host);
            live.Host = next;
            live.Down = false;
        });
        await Task.WhenAll(lanes.Select(l => Task.Run(async () =>
        {
            await Play(l, Results / Players);
            // Parked results go out after the restart, so the new host must know their starts.
            // About 100 of 1000 are parked, which leaves enough for recorded to reach 500 and let
            // the restart finish.
            await restart;
            await Pump(l);
        })));
        var host = live.Host;
        host.Faults.Clear();

        var cost = new Umbrafell.Stages.StageCatalogue(Data).Find(FirstStage)!.Info!.entryTicketRequiredCount;
        using var check = new Api(host);
        using var db = host.Services.Store.Open();
        var starts = new DungeonStartRepository(db);
        for (int p = 0; p < Players; p++)
        {
            var lane = lanes[p];
            var perLane = Results / Players;
            var snapshot = host.Inspect.Player(lane.Player.Id);
            var rows = starts.ForPlayer(lane.Player.Id);
            Assert.Equal(perLane, rows.Count);
            // Starts whose confirmation was skipped must have ConfirmedUtc as well, set through
            // their result.
            Assert.All(rows, r => Assert.True(r.ResultOpId != null && r.RefundedUtc == null && r.ConfirmedUtc != null));
            Assert.Equal(perLane, rows.Select(r => r.ResultOpId).Distinct().Count());
            Assert.Equal(perLane, lane.Gold.Count);
            // An entry and a result each raise the version by one and a confirmation does not, so
            // 125 battles add 250. The operation count below follows the same rule.
            Assert.Equal(seeded[p].Item1 + 2 * perLane, snapshot.SaveVersion);
            Assert.Equal(2 * perLane + 0L, snapshot.Operations);
            Assert.Equal(seeded[p].gold + lane.Gold.Values.Sum(), snapshot.Save!.gameProgress.gold);
            // Each account level the wins reached gave its energy too (the players start at level 1).
            var levelEnergy = (snapshot.Save.gameProgress.playerLevel - 1) * Umbrafell.Data.PlayerLevelRules.LevelUpEnergy;
            // At player level 4, for example, three level-ups have given energy back against the
            // 125 entry costs.
            Assert.Equal(seeded[p].actionEnergy - perLane * cost + levelEnergy, snapshot.Save.gameProgress.actionEnergy);
            // Compares the whole inventory, so it relies on a new player owning no equipment.
            Assert.Equal(lane.Equipment, snapshot.Save.inventoryEquipmentSaveData!.Count);
        }
        Assert.Equal(Results, lanes.Sum(l => l.Gold.Count));
        output.WriteLine($"stage soak: {Results} results from {Players} players, {faults} faults injected, {retries} resends " +
                         $"({timeouts} client time-outs), {parked} results held in the outbox until the end, {downFailures} sends refused while the back end was down, " +
                         $"{lanes.Sum(l => Results / Players - l.Confirmed)} starts confirmed only by their result; " +
                         $"{clock.Elapsed.TotalSeconds:0.0} s; every result granted once ({lanes.Sum(l => l.Equipment)} pieces of equipment dropped), every entry charged once");
    }

    /// <summary>
    /// Shared by the lanes and the restart task. The fields are volatile so that senders see the
    /// change of host; a captured local could not be volatile.
    /// </summary>
    sealed class HostRef
    {
        public volatile ServerHost Host = null!;
        public volatile bool Down;
    }

    static readonly Umbrafell.Data.StaticGameData Data = Umbrafell.Data.StaticDataLoader.Load(Umbrafell.Data.StaticDataLoader.DefaultFolder);
}
