/*
 * Runs the server as a child process, kills it while four writers add gold, then opens its
 * database directly and compares it with what the writers were told. Each lane owns one folder and
 * one player and repeats start, write, kill and check on them, so damage from an earlier kill
 * would still show in a later round. ChildServer handles the process and learns its address from
 * standard output, and ApiOver creates the player over HTTP. CheckStore must run only after the
 * process has exited and the writers have been awaited, or the set of acknowledged ids would be
 * incomplete.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using Xunit.Abstractions;

namespace Umbrafell.Server.Tests;

/// <summary>
/// The standalone back end killed (SIGKILL) in the middle of writes, many times over: every time the store opens
/// consistent, every acknowledged change is in it, and each stored change is counted exactly once by the version.
/// Several data folders run side by side to keep the test short.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    const int Lanes = 6;
    /// <summary>
    /// Six lanes of ten give 60 kills, above the 50 the test demands; lowering either constant, say
    /// to 6 times 8 = 48, fails that assertion.
    /// </summary>
    const int KillsPerLane = 10;

    [Fact]
    public async Task The_store_opens_consistent_after_every_kill_in_the_middle_of_writes()
    {
        var started = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => Lane(lane))));
        var kills = results.Sum(r => r.Kills);
        output.WriteLine($"kill test: {kills} kills in the middle of writes over {Lanes} data folders, {results.Sum(r => r.Acked)} acknowledged changes, " +
                         $"{results.Sum(r => r.Stored)} stored, consistent after every kill; {started.Elapsed.TotalSeconds:0.0} s");
        Assert.True(kills >= 50);
    }

    /// <summary>
    /// Returns totals for the whole lane. The stored count is simply that of the last check, since
    /// the folder and player live on through every run.
    /// </summary>
    static async Task<(int Kills, int Acked, long Stored)> Lane(int lane)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"umbrafell-kill-{lane}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Seeding with the lane number repeats the same delays on each test run, though the moment
        // a kill hits within a write still varies.
        var random = new Random(lane);
        Player? player = null;
        // Never cleared between runs, so each check also looks again for changes acknowledged
        // before earlier kills.
        var acked = new HashSet<string>();
        int kills = 0;
        long stored = 0;
        try
        {
            for (int run = 0; run < KillsPerLane; run++)
            {
                using var server = await ChildServer.StartAsync(folder);
                using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
                using (var api = new ApiOver(client))
                    player ??= await api.NewPlayerAsync();

                using var stop = new CancellationTokenSource();
                int runAcks = 0;
                // Each writer fills its own list and returns it, so no lock is needed; only the
                // shared counter has to be interlocked.
                var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
                {
                    var mine = new List<string>();
                    int n = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        // Run, writer and counter make the id unique within the lane, for example
                        // 3-0-12. The counter moves on even when a request fails, so an id is
                        // never sent twice.
                        var opId = $"{run}-{w}-{n++}";
                        try
                        {
                            // The counter has already been raised here, so a writer's first amount
                            // is 1 + 1 % 7 = 2, and amounts stay between 1 and 7.
                            using var request = new HttpRequestMessage(HttpMethod.Post, DevRoutes.GoldAdd)
                            {
                                Content = new StringContent(JsonSerializer.Serialize(new { opId, amount = 1 + n % 7 })),
                            };
                            request.Headers.Authorization = new("Bearer", player.Ticket);
                            using var response = await client.SendAsync(request, stop.Token);
                            // Counts only a reply that arrived whole. A change may be committed
                            // just before the kill and its reply lost, so the store can hold more
                            // than was acknowledged.
                            if (response.StatusCode == HttpStatusCode.OK && (await response.Content.ReadAsStringAsync()).Contains("\"ok\":true"))
                            {
                                mine.Add(opId);
                                Interlocked.Increment(ref runAcks);
                            }
                        }
                        // A write cut by the kill fails in whichever way the socket happened to be when the server died.
                        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or System.Net.Sockets.SocketException) { }
                    }
                    return mine;
                })).ToList();

                // Kill only once writes are flowing, at a random moment among them.
                var flowing = Stopwatch.StartNew();
                while (Volatile.Read(ref runAcks) < 5 && flowing.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(2);
                // Waits 5 to 119 ms, as the upper bound is exclusive. If five acknowledgements did
                // not come within ten seconds, the kill goes ahead anyway.
                await Task.Delay(random.Next(5, 120));
                server.Kill();
                kills++;
                // Cancelled only after the kill; stopping the writers first would let the server
                // die idle.
                stop.Cancel();
                foreach (var w in writers) acked.UnionWith(await w);
                stored = CheckStore(folder, player.Id, acked);
            }
        }
        finally
        {
            new StoreFactory(folder).Release();
            // A folder that cannot be removed is left behind, so that cleanup does not hide the
            // lane's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return (kills, acked.Count, stored);
    }

    /// <summary>Opens the killed server's store as the next start would and checks it through and through.</summary>
    static long CheckStore(string folder, string playerId, HashSet<string> acked)
    {
        var factory = new StoreFactory(folder);
        using var db = factory.Open();
        Assert.Equal("ok", db.Scalar<string>("PRAGMA integrity_check"));
        Assert.Equal("ok", db.Scalar<string>("PRAGMA foreign_key_check") ?? "ok");
        var player = new PlayerRepository(db).Get(playerId)!;
        var save = Payloads.Read(player.PayloadJson);
        // The version is kept both in the player's row and inside the payload; a write torn
        // between the two would make them differ.
        Assert.Equal(player.SaveVersion, save.serverSaveVersion);
        var ops = db.Query("SELECT op_key, reply_json, save_version FROM operations WHERE player_id = $p",
            r => (Key: r.GetString(0), Reply: JsonDocument.Parse(r.GetString(1)).RootElement.Clone(), Version: r.GetInt64(2)), ("$p", playerId));
        // Each stored change stepped the version by exactly one and its gold is in the balance.
        Assert.Equal(1 + ops.Count, player.SaveVersion);
        // Together with the count above this rules out gaps offset by repeats: three operations
        // mean version 4 and three different versions.
        Assert.Equal(ops.Count, ops.Select(o => o.Version).Distinct().Count());
        // Sums the amounts from the stored replies, not from the requests, because changes that
        // were never acknowledged count as well.
        var gold = Api.NewSave(playerId).gameProgress.gold + ops.Sum(o => o.Reply.GetProperty("added").GetInt64());
        Assert.Equal(gold, save.gameProgress.gold);
        var keys = ops.Select(o => o.Key).ToHashSet();
        // Checked in one direction only: each acknowledged id must be stored, while a stored id
        // need not have been acknowledged.
        Assert.All(acked, opId => Assert.Contains(opId, keys));
        return ops.Count;
    }

    /// <summary>The standalone server as its own process, on a free loopback port.</summary>
    sealed class ChildServer : IDisposable
    {
        readonly Process _process;

        ChildServer(Process process, Uri baseAddress)
        {
            _process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        /// <summary>
        /// Returns once the child has announced its address, so the caller can send requests at
        /// once.
        /// </summary>
        public static async Task<ChildServer> StartAsync(string folder)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Umbrafell.Server.dll");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system choose, so lanes do not collide, and --dev is needed for the
            // gold route the writers use.
            foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--dev", "--data", folder, "--assets", Path.Combine(AppContext.BaseDirectory, "assets", "data") })
                info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            // Error output is read and dropped, because a full pipe would stall the child.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // One limit for the whole wait rather than per line; when it runs out, the read below
            // throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                if (line == null) throw new InvalidOperationException("the server exited before it listened");
                const string marker = "listening on ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0) continue;
                // Takes the text up to the next space, so trailing words on the line do not end up
                // in the address.
                var url = line[(at + marker.Length)..].Split(' ')[0];
                // Keep reading so the child never blocks on a full pipe.
                _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() != null) { } });
                return new ChildServer(process, new Uri(url));
            }
        }

        /// <summary>
        /// Waiting for the exit matters: the store is opened right afterwards, and the dying
        /// process must have let go of its files.
        /// </summary>
        public void Kill()
        {
            _process.Kill();
            _process.WaitForExit();
        }

        /// <summary>
        /// Covers a run that threw before reaching its kill, so no child outlives the test.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }
    }

    /// <summary>The fixture's calls over a client of a server in another process.</summary>
    sealed class ApiOver(HttpClient client) : IDisposable
    {
        /// <summary>
        /// Login has to come first, since the save payload is built from the player id it returns
        /// and the bootstrap needs its ticket.
        /// </summary>
        public async Task<Player> NewPlayerAsync()
        {
            var customId = Guid.NewGuid().ToString();
            var login = await client.PostAsync("/platform/login/custom-id",
                new StringContent(JsonSerializer.Serialize(new { titleId = "umbrafell-local", customId, createAccount = true })));
            var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
            var player = new Player(data.GetProperty("playerId").GetString()!, data.GetProperty("sessionTicket").GetString()!, customId);
            using var request = new HttpRequestMessage(HttpMethod.Post, UserRoutes.Bootstrap) { Content = new StringContent(Api.NewSavePayload(player.Id)) };
            request.Headers.Authorization = new("Bearer", player.Ticket);
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(request)).StatusCode);
            return player;
        }

        /// <summary>
        /// Leaves the client open on purpose: the caller owns it, and the writers go on using it.
        /// </summary>
        public void Dispose() { }
    }
}
