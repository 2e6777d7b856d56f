using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Umbrafell.Arena;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;

namespace Umbrafell.Bench;

/// <summary>
/// One arena report on the local back end over loopback HTTP: the token looked up by its hash, both trophy counts
/// settled, the ten-win count, the log row and the settled reply, in one commit. Every report is of a fresh token,
/// prepared in the iteration's set-up. The floor is the same request to a path that is not mapped.
/// `--arena-report` times single reports one after another and gives their p99.
/// </summary>
[MemoryDiagnoser]
public class ArenaReportBenchmark
{
    public const int ReportsPerIteration = 64;

    ArenaFights _fights = null!;
    readonly Queue<ArenaFights.Fight> _tokens = new();

    [GlobalSetup]
    public void Setup() => _fights = ArenaFights.StartAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _fights.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [IterationSetup]
    public void Prepare()
    {
        while (_tokens.Count < ReportsPerIteration) _tokens.Enqueue(_fights.PrepareAsync().GetAwaiter().GetResult());
    }

    [Benchmark(Baseline = true), InvocationCount(ReportsPerIteration)]
    public Task<int> UnmappedRoundTrip() => _fights.SendAsync(0, "/bench/unmapped", new { opId = "bench", token = "none", result = "Win" });

    [Benchmark, InvocationCount(ReportsPerIteration)]
    public Task<int> Report() => _fights.ReportAsync(_tokens.Count > 0 ? _tokens.Dequeue() : _fights.PrepareAsync().GetAwaiter().GetResult());
}

/// <summary>A back end in process with one arena player, and the requests of a fight as the device sends them.</summary>
public sealed class ArenaFights : IAsyncDisposable
{
    readonly ServerHost _host;
    readonly HttpClient _client;
    readonly List<string> _tickets;
    readonly string _folder;
    readonly FakeServerClock _clock;
    long _n;

    ArenaFights(ServerHost host, HttpClient client, List<string> tickets, string folder, FakeServerClock clock) =>
        (_host, _client, _tickets, _folder, _clock) = (host, client, tickets, folder, clock);

    /// <summary>Attackers enough for a full iteration of fights prepared ahead: each can hold an open token per opponent near it.</summary>
    public const int Attackers = 8;

    /// <summary>One prepared fight: whose it is and its token.</summary>
    public readonly record struct Fight(int Attacker, string Token);

    int _next;

    public static async Task<ArenaFights> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-bench-arena-" + Guid.NewGuid().ToString("N"));
        // The clock follows the system's and is moved on past each batch's refresh cool-down.
        var clock = FakeServerClock.FollowingSystem();
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, DevEndpoints = true, Clock = clock, Log = _ => { } });
        var (client, tickets) = await ServerLoad.ConnectAsync(host.BaseAddress, Attackers);
        var fights = new ArenaFights(host, client, tickets, folder, clock);
        for (int i = 0; i < Attackers; i++) await fights.PostAsync(i, ArenaRoutes.SyncDefenceLogin, new { opId = "arena_login_sync_bench", debug = false });
        return fights;
    }

    /// <summary>
    /// A prepared fight against an offered opponent not yet attacked; its token. Fights prepared ahead hold their
    /// opponents (one open token each), so those are passed over, and the batch is refreshed when none is left.
    /// </summary>
    public async Task<Fight> PrepareAsync()
    {
        var who = _next++ % Attackers;
        var list = await GetAsync(who, ArenaRoutes.Candidates + "?force=false");
        for (int refresh = 0; refresh < 100; refresh++)
        {
            foreach (var defender in Open(list))
            {
                var prep = await PostAsync(who, ArenaRoutes.Prepare, new { opId = Guid.NewGuid().ToString("N"), defenderId = defender, batchId = list.GetProperty("batchId").GetString(), debug = false });
                if (prep.GetProperty("ok").GetBoolean()) return new Fight(who, prep.GetProperty("token").GetString()!);
                if (prep.GetProperty("error").GetString() != ArenaErrors.AlreadyActive) throw new InvalidOperationException("the preparation was refused: " + prep);
            }
            _clock.Advance(TimeSpan.FromSeconds(61));
            list = await GetAsync(who, ArenaRoutes.Candidates + "?force=true");
        }
        throw new InvalidOperationException("no opponent could be prepared");
    }

    static IEnumerable<string> Open(JsonElement list) =>
        list.GetProperty("candidates").EnumerateArray().Where(c => !c.GetProperty("attacked").GetBoolean())
            .Select(c => c.GetProperty("playFabId").GetString()!).ToList();

    public Task<int> ReportAsync(Fight fight) =>
        SendAsync(fight.Attacker, ArenaRoutes.Report, new { opId = "bench-" + Interlocked.Increment(ref _n), token = fight.Token, result = _n % 2 == 0 ? "Win" : "Lose", debug = false });

    /// <summary>One POST; the length of its reply.</summary>
    public async Task<int> SendAsync(int who, string path, object body)
    {
        using var request = Request(who, HttpMethod.Post, path, body);
        using var response = await _client.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    async Task<JsonElement> PostAsync(int who, string path, object body)
    {
        using var request = Request(who, HttpMethod.Post, path, body);
        using var response = await _client.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    async Task<JsonElement> GetAsync(int who, string path)
    {
        using var request = Request(who, HttpMethod.Get, path, null);
        using var response = await _client.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    HttpRequestMessage Request(int who, HttpMethod method, string path, object? body)
    {
        var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tickets[who]);
        return request;
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _host.StopAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// --arena-report [reports=500]: prepares each fight untimed, then times its report alone, one after another,
    /// with the unmapped round trip timed the same way as the floor.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        int reports = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 500;
        return RunAsync(reports, output).GetAwaiter().GetResult();
    }

    public const double P99LimitMs = 10;

    static async Task<int> RunAsync(int reports, TextWriter output)
    {
        await using var fights = await StartAsync();
        // Warm-up, not measured.
        for (int i = 0; i < 50; i++) await fights.ReportAsync(await fights.PrepareAsync());
        var settle = new double[reports];
        var floor = new double[reports];
        var clock = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < reports; i++)
        {
            var fight = await fights.PrepareAsync();
            clock.Restart();
            await fights.SendAsync(0, "/bench/unmapped", new { opId = "bench", token = "none", result = "Win" });
            floor[i] = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            await fights.ReportAsync(fight);
            settle[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(settle);
        Array.Sort(floor);
        double P(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(q * a.Length))];
        output.WriteLine($"arena report on loopback: {reports} reports of fresh tokens; p50 {P(settle, 0.5):0.00} ms, p99 {P(settle, 0.99):0.00} ms, " +
                         $"max {settle[^1]:0.00} ms; floor (unmapped round trip) p50 {P(floor, 0.5):0.00} ms, p99 {P(floor, 0.99):0.00} ms");
        return P(settle, 0.99) < P99LimitMs ? 0 : 1;
    }
}
