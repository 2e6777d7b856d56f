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
/// `--server-load` measures the same change under a bounded open-loop load, after the floor under the same load and a
/// durable floor (an operation row committed by the write turn, no save), and then a read of the player's clock,
/// with the write turns it took.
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

    static Task<LoadResult> MeasureAsync(HttpClient client, string path, List<string> tickets, int rate, int total, bool expectOk) =>
        MeasureAsync(client, i => Change(path, tickets[i % tickets.Count], i), rate, total, expectOk);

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
            if (expectOk && !text.Contains("\"ok\":true")) Interlocked.Increment(ref failures);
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
        var elapsed = clock.Elapsed.TotalSeconds;
        Array.Sort(latencies);
        double P(double q) => latencies[Math.Min(total - 1, (int)(q * total))];
        return new LoadResult(total, elapsed, P(0.50), P(0.99), latencies[^1], failures);
    }

    static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// --server-load [seconds=10] [rate=1000] [players=16] [URL]: against an in-process host, or against a back end
    /// already running in development mode at URL (a loopback address), so the load and the server do not share a process.
    /// The floor (a path that is not mapped) takes the same load first; the ratios compare the two. A rate above what
    /// the back end can take measures it at saturation.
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
            int total = (int)(seconds * rate);
            // The floor first: the same load on a route that is not mapped, so the loopback and the pipeline alone.
            var floor = await MeasureAsync(client, FloorPath, tickets, rate, total, expectOk: false);
            // What a durable commit costs under the same load: the change's road without the save.
            var turnsBefore = host?.WriteTurns;
            var commit = await MeasureAsync(client, DevRoutesMap.CommitOnly, tickets, rate, total, expectOk: true);
            var commitTurns = host?.WriteTurns - turnsBefore;
            var change = await MeasureAsync(client, DevRoutes.GoldAdd, tickets, rate, total, expectOk: true);
            var changeTurns = host?.WriteTurns - turnsBefore - commitTurns;
            // The write-ahead log after the saturating writes: it must stay bounded (in process only).
            var log = host == null ? "" : $"; the log {new FileInfo(host.StorePath + "-wal").Length / (1024.0 * 1024.0):0.0} MB";
            // How many changes each write turn's transaction held (in process only).
            string PerTurn(long? turns) => turns is > 0 ? $"; {(double)total / turns.Value:0.0} a write turn" : "";
            // The clock read last, counting the write turns it takes (in process only: the count is the host's).
            var turns = host?.WriteTurns;
            var read = await MeasureAsync(client, i => Read(tickets[i % tickets.Count]), rate, total, expectOk: true);
            var readTurns = host == null ? "" : $"; write turns taken {host.WriteTurns - turns:N0}";
            output.WriteLine($"server load ({(host == null ? "separate process" : "in process")}): {total:N0} requests at {rate:N0}/s planned over {players} players");
            output.WriteLine($"  empty route (floor): {floor}");
            output.WriteLine($"  commit only:         {commit}{PerTurn(commitTurns)}");
            output.WriteLine($"  state change:        {change}{PerTurn(changeTurns)}{log}");
            output.WriteLine($"  read ({TimeRoutes.Now}): {read}{readTurns}");
            output.WriteLine($"  state change / floor: p50 {change.P50 / floor.P50:0.00}x, p99 {change.P99 / floor.P99:0.00}x, rate {change.PerSecond / floor.PerSecond:0.00}x");
            output.WriteLine($"  state change / commit only: p50 {change.P50 / commit.P50:0.00}x, p99 {change.P99 / commit.P99:0.00}x, rate {change.PerSecond / commit.PerSecond:0.00}x");
            output.WriteLine($"  read / floor:         p50 {read.P50 / floor.P50:0.00}x, p99 {read.P99 / floor.P99:0.00}x, rate {read.PerSecond / floor.PerSecond:0.00}x");
            return change.Failures == 0 && commit.Failures == 0 && read.Failures == 0 && (host == null || host.WriteTurns == turns) ? 0 : 1;
        }
        finally
        {
            client.Dispose();
            if (host != null)
            {
                await host.StopAsync();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }
}
