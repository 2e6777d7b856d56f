using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Dev;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Bench;

/// <summary>
/// One authenticated state change on the local back end over loopback HTTP: the ticket lookup, the player's
/// gate, the stored save read and rewritten with its version, the operation row and the commit. The floor is
/// the same request to a path that is not mapped: the loopback round trip and the pipeline, without the store.
/// `--server-load` measures the same change under a bounded open-loop load beside the floor under the same load, the
/// server's commit-only route (an operation row committed by the write turn, no save) and an independent durable floor
/// (the same commit from a bare SQLite program), and then a read of the player's clock, with the write turns it took.
/// </summary>
[MemoryDiagnoser]
public class ServerBenchmark
{
    ServerHost _host = null!;
    HttpClient _client = null!;
    string _folder = "";
    string _ticket = "";
    long _n;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "umbrafell-bench-server-" + Guid.NewGuid().ToString("N"));
        (_host, _client, var tickets) = await ServerLoad.StartAsync(_folder, players: 1);
        _ticket = tickets[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public Task<int> UnmappedRoundTrip() => Send(ServerLoad.FloorPath);

    [Benchmark]
    public Task<int> StateChange() => Send(DevRoutes.GoldAdd);

    async Task<int> Send(string path)
    {
        using var request = ServerLoad.Change(path, _ticket, Interlocked.Increment(ref _n));
        using var response = await _client.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }
}

/// <summary>The measured run: the state change at a fixed request rate for a fixed time, latency from the planned send.</summary>
public static class ServerLoad
{
    /// <summary>The hero catalogue of the shipped data, for the new players' first saves.</summary>
    static readonly Lazy<UnitCatalogue> Heroes = new(() =>
    {
        var data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        return data.BuildUnitCatalogue(data.BuildSkillCatalogue());
    });

    public static async Task<(ServerHost Host, HttpClient Client, List<string> Tickets)> StartAsync(string folder, int players)
    {
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, DevEndpoints = true, Log = _ => { } });
        var (client, tickets) = await ConnectAsync(host.BaseAddress, players);
        return (host, client, tickets);
    }

    /// <summary>A client and signed-in, bootstrapped players on a back end in development mode.</summary>
    public static async Task<(HttpClient Client, List<string> Tickets)> ConnectAsync(Uri baseAddress, int players)
    {
        // Enough connections that the client never caps what is in flight: with 64, at most 64 changes waited at
        // once, so a write turn held half of them and saturation measured the client's queue, not the server.
        var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = baseAddress };
        var tickets = new List<string>();
        for (int i = 0; i < players; i++)
        {
            var login = await client.PostAsync("/platform/login/custom-id", Json(new { titleId = "umbrafell-local", customId = Guid.NewGuid().ToString(), createAccount = true }));
            var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
            var (id, ticket) = (data.GetProperty("playerId").GetString()!, data.GetProperty("sessionTicket").GetString()!);
            var save = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), id, UnitDataInitializer.StartingHeroes(Heroes.Value));
            using var boot = new HttpRequestMessage(HttpMethod.Post, UserRoutes.Bootstrap)
            {
                Content = new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(save, DateTime.UtcNow), Encoding.UTF8, "application/json"),
            };
            boot.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            (await client.SendAsync(boot)).EnsureSuccessStatusCode();
            tickets.Add(ticket);
        }
        return (client, tickets);
    }

    public static HttpRequestMessage Change(string path, string ticket, long n)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Json(new { opId = "bench-" + n, amount = 1 }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    /// <summary>The floor of every server measure: a path that is not mapped, so the loopback round trip and the pipeline alone.</summary>
    public const string FloorPath = "/bench/unmapped";

    /// <summary>What one measured load gave: the achieved rate and the latencies from each planned send.</summary>
    public readonly record struct LoadResult(int Total, double Seconds, double P50, double P99, double Max, int Failures)
    {
        public double PerSecond => Total / Seconds;

        public override string ToString() =>
            $"{Total:N0} in {Seconds:0.00} s = {PerSecond:N0}/s; latency p50 {P50:0.00} ms, p99 {P99:0.00} ms, max {Max:0.00} ms; {Failures} failed";
    }

    /// <summary>A read of the player's clock: the read route every device calls, which must take no write turn.</summary>
    public static HttpRequestMessage Read(string ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, TimeRoutes.Now);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    // Every measured change gets an operation id of its own: a half that sent the ids of the one before would be
    // answered as repeats, and measure the replay instead of the change.
    static long _sent;

    static Task<LoadResult> MeasureAsync(HttpClient client, string path, List<string> tickets, int rate, int total, bool expectOk)
    {
        var first = Interlocked.Add(ref _sent, total) - total;
        return MeasureAsync(client, i => Change(path, tickets[i % tickets.Count], first + i), rate, total, expectOk);
    }

    static async Task<LoadResult> MeasureAsync(HttpClient client, Func<int, HttpRequestMessage> make, int rate, int total, bool expectOk)
    {
        var latencies = new double[total];
        int failures = 0;
        var tasks = new Task[total];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        async Task One(int index, TimeSpan planned)
        {
            using var request = make(index);
            using var response = await client.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // A change answered as a repeat of an earlier one measured the replay: it counts as failed.
            if (expectOk && (!text.Contains("\"ok\":true") || text.Contains("\"dedup\":true"))) Interlocked.Increment(ref failures);
            latencies[index] = (clock.Elapsed - planned).TotalMilliseconds;
        }
        // The sends keep to the plan on a thread of their own (a timer would oversleep by a millisecond or more),
        // and each latency runs from its planned moment, so a late server cannot hide its queue.
        var dispatcher = new Thread(() =>
        {
            for (int i = 0; i < total; i++)
            {
                var planned = TimeSpan.FromSeconds((double)i / rate);
                while (clock.Elapsed < planned)
                    if (planned - clock.Elapsed > TimeSpan.FromMilliseconds(2)) Thread.Sleep(1); else Thread.SpinWait(50);
                tasks[i] = One(i, planned);
            }
        }) { IsBackground = true, Name = "load dispatcher" };
        dispatcher.Start();
        dispatcher.Join();
        await Task.WhenAll(tasks);
        return Summarise(latencies, clock.Elapsed.TotalSeconds, failures);
    }

    /// <summary>Two halves of one route's load as one: counts and times added, the latencies' quantiles averaged.</summary>
    static LoadResult Both(List<LoadResult> halves) => new(
        halves.Sum(h => h.Total), halves.Sum(h => h.Seconds), halves.Average(h => h.P50), halves.Average(h => h.P99),
        halves.Max(h => h.Max), halves.Sum(h => h.Failures));

    /// <summary>Latencies from each planned moment, in order: the figure every route's load is read by.</summary>
    internal static LoadResult Summarise(double[] latencies, double seconds, int failures)
    {
        Array.Sort(latencies);
        int total = latencies.Length;
        double P(double q) => latencies[Math.Min(total - 1, (int)(q * total))];
        return new LoadResult(total, seconds, P(0.50), P(0.99), latencies[^1], failures);
    }

    static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// --server-load [seconds=10] [rate=1000] [players=16] [URL]: against an in-process host, or against a back end
    /// already running in development mode at URL (a loopback address), so the load and the server do not share a process.
    /// Two floors take the same load: a path that is not mapped (the loopback and the pipeline) and the same commit from
    /// a bare SQLite program (the store's own cost, without the server); the routes run in one order and then the other.
    /// A rate above what the back end can take measures it at saturation.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int rate = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        int players = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 16;
        Uri? external = args.Length > 3 ? new Uri(args[3]) : null;
        if (external != null && !AddressGuard.IsLoopback(external.Host))
        {
            output.WriteLine("the load is sent to this machine only (127.0.0.1, ::1, localhost)");
            return 2;
        }
        return RunAsync(seconds, rate, players, external, output).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(double seconds, int rate, int players, Uri? external, TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-load-" + Guid.NewGuid().ToString("N"));
        ServerHost? host = null;
        HttpClient client;
        List<string> tickets;
        if (external == null) (host, client, tickets) = await StartAsync(folder, players);
        else (client, tickets) = await ConnectAsync(external, players);
        try
        {
            // Warm-up of the routes, not measured.
            for (int i = 0; i < 3000; i++)
            {
                using var r = Change((i % 3) switch { 0 => DevRoutes.GoldAdd, 1 => DevRoutesMap.CommitOnly, _ => FloorPath }, tickets[i % players], -1 - i);
                using var _ = await client.SendAsync(r);
            }
            // Each route runs twice, in one order and then the other, half the time each, so none gains from coming
            // first after the warm-up or last on a warmed store; a figure is the two halves together.
            int total = (int)(seconds * rate);
            int half = Math.Max(1, total / 2);
            var store = Path.Combine(folder, "bare-floor.db");
            var order = new[] { "floor", "bare", "commit", "change" };
            var halves = order.ToDictionary(k => k, _ => new List<LoadResult>());
            long? commitTurns = 0, changeTurns = 0;
            foreach (var pass in new[] { order, order.Reverse().ToArray() })
                foreach (var route in pass)
                {
                    var before = host?.WriteTurns;
                    halves[route].Add(route switch
                    {
                        // The loopback and the pipeline alone: a path that is not mapped.
                        "floor" => await MeasureAsync(client, FloorPath, tickets, rate, half, expectOk: false),
                        // The same commit from a bare program: SQLite alone, its settings as the store's, no server.
                        "bare" => await BareSqliteFloor.MeasureAsync(store, rate, half),
                        // A durable commit through the server: the change's road without the save.
                        "commit" => await MeasureAsync(client, DevRoutesMap.CommitOnly, tickets, rate, half, expectOk: true),
                        _ => await MeasureAsync(client, DevRoutes.GoldAdd, tickets, rate, half, expectOk: true),
                    });
                    if (route == "commit") commitTurns += host?.WriteTurns - before;
                    if (route == "change") changeTurns += host?.WriteTurns - before;
                }
            var (floor, bare, commit, change) = (Both(halves["floor"]), Both(halves["bare"]), Both(halves["commit"]), Both(halves["change"]));
            // The write-ahead log after the saturating writes: it must stay bounded (in process only).
            var log = host == null ? "" : $"; the log {new FileInfo(host.StorePath + "-wal").Length / (1024.0 * 1024.0):0.0} MB";
            // How many changes each write turn's transaction held (in process only).
            string PerTurn(long? turns) => host != null && turns is > 0 ? $"; {(double)(2 * half) / turns.Value:0.0} a write turn" : "";
            // The clock read last, counting the write turns it takes (in process only: the count is the host's).
            var turns = host?.WriteTurns;
            var read = await MeasureAsync(client, i => Read(tickets[i % tickets.Count]), rate, total, expectOk: true);
            var readTurns = host == null ? "" : $"; write turns taken {host.WriteTurns - turns:N0}";
            output.WriteLine($"server load ({(host == null ? "separate process" : "in process")}): {total:N0} requests a route at {rate:N0}/s planned over {players} players, "
                             + $"in two halves ({string.Join(", ", order)}, then back); load {DrawnScreens.LoadAverage()}");
            output.WriteLine($"  empty route (floor):       {floor}");
            output.WriteLine($"  bare SQLite commit (floor): {bare}");
            output.WriteLine($"  commit only:               {commit}{PerTurn(commitTurns)}");
            output.WriteLine($"  state change:              {change}{PerTurn(changeTurns)}{log}");
            output.WriteLine($"  read ({TimeRoutes.Now}): {read}{readTurns}");
            output.WriteLine($"  state change / empty route: p50 {change.P50 / floor.P50:0.00}x, p99 {change.P99 / floor.P99:0.00}x, rate {change.PerSecond / floor.PerSecond:0.00}x");
            output.WriteLine($"  state change / bare commit: p50 {change.P50 / bare.P50:0.00}x, p99 {change.P99 / bare.P99:0.00}x, rate {change.PerSecond / bare.PerSecond:0.00}x");
            output.WriteLine($"  state change / commit only: p50 {change.P50 / commit.P50:0.00}x, p99 {change.P99 / commit.P99:0.00}x, rate {change.PerSecond / commit.PerSecond:0.00}x");
            output.WriteLine($"  commit only / bare commit:  p50 {commit.P50 / bare.P50:0.00}x, p99 {commit.P99 / bare.P99:0.00}x, rate {commit.PerSecond / bare.PerSecond:0.00}x");
            output.WriteLine($"  read / empty route:         p50 {read.P50 / floor.P50:0.00}x, p99 {read.P99 / floor.P99:0.00}x, rate {read.PerSecond / floor.PerSecond:0.00}x");
            return change.Failures == 0 && commit.Failures == 0 && read.Failures == 0 && (host == null || host.WriteTurns == turns) ? 0 : 1;
        }
        finally
        {
            client.Dispose();
            if (host != null) await host.StopAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// The durable floor of a state change without the server: one program committing an operation row to SQLite at the
/// planned rate, with the store's settings (write-ahead log, synchronous NORMAL, no automatic checkpoint) and its
/// operations table, one transaction a commit, the latency of each from its planned moment.
/// </summary>
public static class BareSqliteFloor
{
    public static Task<ServerLoad.LoadResult> MeasureAsync(string path, int rate, int total) => Task.Run(() =>
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        using (var setup = db.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; "
                                + "CREATE TABLE IF NOT EXISTS operations (player_id TEXT NOT NULL, scope TEXT NOT NULL, op_key TEXT NOT NULL, "
                                + "request_hash TEXT NOT NULL, reply_json TEXT NOT NULL, save_version INTEGER NOT NULL, created_utc TEXT NOT NULL, "
                                + "PRIMARY KEY (player_id, scope, op_key))";
            setup.ExecuteNonQuery();
        }
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO operations VALUES ($player, '/dev/commit', $key, 'hash', '{\"ok\":true,\"saveVersion\":1}', 1, $at)";
        var player = insert.Parameters.Add("$player", Microsoft.Data.Sqlite.SqliteType.Text);
        var key = insert.Parameters.Add("$key", Microsoft.Data.Sqlite.SqliteType.Text);
        var at = insert.Parameters.Add("$at", Microsoft.Data.Sqlite.SqliteType.Text);
        var latencies = new double[total];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string run = Guid.NewGuid().ToString("N");
        for (int i = 0; i < total; i++)
        {
            var planned = TimeSpan.FromSeconds((double)i / rate);
            while (clock.Elapsed < planned)
                if (planned - clock.Elapsed > TimeSpan.FromMilliseconds(2)) Thread.Sleep(1); else Thread.SpinWait(50);
            using (var tx = db.BeginTransaction())
            {
                insert.Transaction = tx;
                player.Value = "player-" + (i % 16);
                key.Value = run + "-" + i;
                at.Value = DateTime.UtcNow.ToString("O");
                insert.ExecuteNonQuery();
                tx.Commit();
            }
            latencies[i] = (clock.Elapsed - planned).TotalMilliseconds;
        }
        return ServerLoad.Summarise(latencies, clock.Elapsed.TotalSeconds, 0);
    });
}
