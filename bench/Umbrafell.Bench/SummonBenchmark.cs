using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Bench;

/// <summary>
/// A ten-hero summon from request to mirrored save: the request over loopback, the server's draw, heroes, codex
/// and orbs in one transaction, and the reply read and applied to the device's copy of the save by the shared
/// patcher and hero factory. The floor is a request of the same size to a path that is not mapped. The p95 and
/// the largest figure are shown beside the mean (the goal is a p99 under 10 ms), over 200 iterations.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TailColumns))]
public class SummonBenchmark
{
    /// <summary>Draws before the roster is put back, well below the fixed roster cap.</summary>
    const int DrawsPerRoster = 15;

    ServerHost _host = null!;
    HttpClient _client = null!;
    string _folder = "";
    string _ticket = "", _playerId = "";
    SaveData _fresh = null!, _mirror = null!;
    UnitDataInitializer _factory = null!;
    long _n;
    int _draws;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "umbrafell-bench-summon-" + Guid.NewGuid().ToString("N"));
        _host = await ServerHost.StartAsync(new ServerOptions { DataFolder = _folder, DevEndpoints = true, RandomSeed = 11, Log = _ => { } });
        _client = new HttpClient { BaseAddress = _host.BaseAddress };
        var login = await _client.PostAsync("/platform/login/custom-id", Json(new { titleId = "umbrafell-local", customId = Guid.NewGuid().ToString(), createAccount = true }));
        var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        (_playerId, _ticket) = (data.GetProperty("playerId").GetString()!, data.GetProperty("sessionTicket").GetString()!);
        var shared = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        var skills = shared.BuildSkillCatalogue();
        var units = shared.BuildUnitCatalogue(skills);
        _factory = new UnitDataInitializer(units, new HeroDataContext(skills, units.StatsCoefficients));
        _fresh = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), _playerId, UnitDataInitializer.StartingHeroes(units));
        using var boot = new HttpRequestMessage(HttpMethod.Post, UserRoutes.Bootstrap)
        {
            Content = new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(_fresh, DateTime.UtcNow), Encoding.UTF8, "application/json"),
        };
        boot.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
        (await _client.SendAsync(boot)).EnsureSuccessStatusCode();
        _fresh.gameProgress.unitCapacity = GachaRoutes.RosterCap;
        (_fresh.inventoryData ??= new()).AddToInventory(new ItemData("Knight_Orb", 1_000_000, 0, ItemType.General));
        PutRosterBack();
    }

    /// <summary>Both copies back to the starting roster, so the cap never refuses a measured draw.</summary>
    void PutRosterBack()
    {
        _host.Seed.Player(_playerId, _fresh.DeepCopy());
        _mirror = _fresh.DeepCopy();
        _draws = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public async Task<int> UnmappedRoundTrip()
    {
        using var response = await _client.SendAsync(Request("/bench/unmapped"));
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark(Description = "summon 10 heroes, request to mirrored save")]
    public async Task<int> SummonTenMirrored()
    {
        if (_draws++ >= DrawsPerRoster) PutRosterBack();
        using var response = await _client.SendAsync(Request(GachaRoutes.UnitGacha));
        var reply = JsonSerializer.Deserialize<UnitGachaReply>(await response.Content.ReadAsStringAsync(), BackendJson.Options)!;
        if (!reply.Ok || reply.Result is not { } result) throw new InvalidOperationException("the summon was refused: " + reply.Error);
        SaveDataPatcherGachaUnit.ApplyGachaDelta(_mirror, result.ToSaveDelta(), (save, name, id) =>
        {
            save.UnitAddIfNotExists(_factory.CreateInitialUnitSaveDataWithServerId(name, id));
            save.codexUnitProgressData!.TryAddEntry(name);
        });
        _mirror.inventoryData!.RemoveItem("Knight_Orb", GachaRoutes.TenCount);
        _mirror.serverSaveVersion = Math.Max(_mirror.serverSaveVersion, reply.SaveVersion);
        return _mirror.unitSaveData!.Count;
    }

    HttpRequestMessage Request(string path)
    {
        var body = new UnitGachaRequest { BannerName = "Knight", Teams = ["Ally"], Count = GachaRoutes.TenCount, OpId = "bench-" + Interlocked.Increment(ref _n) };
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body, BackendJson.Options), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
        return request;
    }

    static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
}
