/*
 * Has eight players add gold over loopback at the same time, with faults queued on the route. Each
 * player has a lane that sends its changes one after another and hands every attempt to TryOnce,
 * which returns null for anything but a usable success. A retry sends the same body with the same
 * opId, so the server can recognise a change it had already stored. Once all lanes are done, the
 * stored version, operation count and gold are compared with the lanes' own tallies.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;

namespace Umbrafell.Server.Tests;

/// <summary>
/// A bounded soak on loopback: 1,000 state changes from several players at once while faults are injected before
/// and after the commit; each client retries its change until it is answered. Afterwards every change is applied
/// exactly once: the version steps equal the accepted changes and the balance is the sum of them.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Must divide evenly by Players: 1000 / 8 gives 125 changes a lane, while 7 players would send
    /// only 7 * 142 = 994 and fail the final sum.
    /// </summary>
    const int Changes = 1000;
    const int Players = 8;
    const int MaxAttempts = 30;

    readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// The flag places the fault after the commit, where the change is stored but its answer may be
    /// lost, or before it. The first case tests that a retry is not applied twice, the second that
    /// it is not lost.
    /// </summary>
    static readonly (FaultKind Kind, bool AfterCommit)[] Menu =
    [
        (FaultKind.Drop, false), (FaultKind.Drop, true),
        (FaultKind.Status, false), (FaultKind.Status, true),
        (FaultKind.Empty, true), (FaultKind.Malformed, true), (FaultKind.NullBody, false),
        (FaultKind.Delay, true), (FaultKind.Refuse, false),
    ];

    [Fact]
    public async Task A_thousand_changes_under_faults_and_retries_apply_exactly_once()
    {
        var players = new List<Player>();
        for (int i = 0; i < Players; i++) players.Add(await _fx.Api.NewPlayerAsync());
        // Taken from the first player and used for all, so every new player must start with the
        // same gold.
        var startGold = _fx.Api.Save(players[0]).gameProgress.gold;
        var random = new Random(1234);
        int faults = 0, retries = 0, timeouts = 0;
        var expected = new long[Players];
        var accepted = new int[Players];
        // The 500 ms time-out lies between the two injected delays: 20 ms passes, while 800 ms
        // makes the client give up and retry.
        using var client = new HttpClient { BaseAddress = _fx.Host.BaseAddress, Timeout = TimeSpan.FromMilliseconds(500) };
        var started = DateTime.UtcNow;

        async Task Lane(int p)
        {
            for (int n = 0; n < Changes / Players; n++)
            {
                int amount;
                // Random is not thread-safe, and all lanes draw from this one. The seed fixes the
                // sequence of draws, but not which lane gets which.
                lock (random)
                {
                    amount = random.Next(1, 100);
                    if (random.NextDouble() < 0.3)
                    {
                        var (kind, after) = Menu[random.Next(Menu.Length)];
                        // The rule names the route and no player, so a fault added by one lane can
                        // strike another lane's request.
                        _fx.Host.Faults.Add(new FaultRule("POST " + DevRoutes.GoldAdd, kind, AfterCommit: after)
                        {
                            StatusCode = random.Next(2) == 0 ? 503 : 500,
                            DelayMs = random.Next(2) == 0 ? 20 : 800,
                            Code = "ServerBusy",
                        });
                        Interlocked.Increment(ref faults);
                    }
                }
                // Built once, outside the retry loop; a new opId for each attempt would turn
                // retries into new changes.
                var body = JsonSerializer.Serialize(new { opId = $"{p}-{n}-{Guid.NewGuid():N}", amount });
                for (int attempt = 1; ; attempt++)
                {
                    Assert.True(attempt <= MaxAttempts, "a change was never answered");
                    if (attempt > 1) Interlocked.Increment(ref retries);
                    if (await TryOnce(client, players[p], body) is { } reply)
                    {
                        // Only lane p writes index p, so these two need no interlocking, unlike
                        // the counters shared by all lanes.
                        accepted[p]++;
                        expected[p] += amount;
                        // Holds for retries as well: a change stored on an earlier attempt must
                        // still be answered with its amount.
                        Assert.Equal(amount, reply.GetProperty("added").GetInt32());
                        break;
                    }
                }
            }
        }

        async Task<JsonElement?> TryOnce(HttpClient c, Player player, string body)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, DevRoutes.GoldAdd) { Content = new StringContent(body) };
                request.Headers.Authorization = new("Bearer", player.Ticket);
                using var response = await c.SendAsync(request);
                if (response.StatusCode != HttpStatusCode.OK) return null;
                var text = await response.Content.ReadAsStringAsync();
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.GetProperty("ok").GetBoolean()) return null;
                // The clone outlives the document, which is disposed on return.
                return doc.RootElement.Clone();
            }
            catch (TaskCanceledException)
            {
                // HttpClient reports its own time-out as TaskCanceledException; the change may or
                // may not have been stored, so the caller must retry.
                Interlocked.Increment(ref timeouts);
                return null;
            }
            catch (Exception ex) when (ex is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                return null;
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(() => Lane(p))));
        _fx.Host.Faults.Clear();

        for (int p = 0; p < Players; p++)
        {
            var snapshot = _fx.Host.Inspect.Player(players[p].Id);
            // The version starts at 1 and steps once per change: 125 accepted changes give 126. A
            // change applied twice would show here, in the operation count and in the gold.
            Assert.Equal(1 + accepted[p], snapshot.SaveVersion);
            Assert.Equal(accepted[p], snapshot.Operations);
            Assert.Equal(startGold + expected[p], snapshot.Save!.gameProgress.gold);
        }
        Assert.Equal(Changes, accepted.Sum());
        output.WriteLine($"soak: {accepted.Sum()} changes from {Players} players, {faults} faults injected, {retries} retries " +
                         $"({timeouts} client time-outs), {(DateTime.UtcNow - started).TotalSeconds:0.0} s; every change applied once");
    }
}
