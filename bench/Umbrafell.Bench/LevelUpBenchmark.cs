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
/// An accepted level-up from request to mirrored save: the request over loopback, the server's checks of the
/// hero, its version, the book and the gold, the change and its version step in one transaction, and the reply
/// applied to the device's copy of the save by the shared experience walk. The floor is a request of the same size
/// to a path that is not mapped. The p99 is shown beside the mean over 200 iterations (the goal is under 10 ms).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TailColumns))]
public class LevelUpBenchmark
{
    /// <summary>Level-ups before the hero is put back to level 1, well below its cap.</summary>
    const int LevelUpsPerSeed = 4;
    const string Book = UpgradeRules.LevelUpBookFire;

    ServerHost _host = null!;
    HttpClient _client = null!;
    string _folder = "";
    string _ticket = "", _playerId = "";
    SaveData _fresh = null!, _mirror = null!;
    UnitSaveData _hero = null!;
    SbUnitLevelData _table = null!;
    SbCostData _costs = null!;
    UnitAttribute _attribute;
    long _n;
    int _levelUps;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    async Task SetupAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "umbrafell-bench-levelup-" + Guid.NewGuid().ToString("N"));
        _host = await ServerHost.StartAsync(new ServerOptions { DataFolder = _folder, DevEndpoints = true, RandomSeed = 11, Log = _ => { } });
        _client = new HttpClient { BaseAddress = _host.BaseAddress };
        var login = await _client.PostAsync("/platform/login/custom-id",
            new StringContent(JsonSerializer.Serialize(new { titleId = "umbrafell-local", customId = Guid.NewGuid().ToString(), createAccount = true }), Encoding.UTF8, "application/json"));
        var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        (_playerId, _ticket) = (data.GetProperty("playerId").GetString()!, data.GetProperty("sessionTicket").GetString()!);
        var shared = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        var skills = shared.BuildSkillCatalogue();
        var units = shared.BuildUnitCatalogue(skills);
        (_table, _costs) = (units.UnitExpData, shared.costs);
        _fresh = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), _playerId, UnitDataInitializer.StartingHeroes(units));
        using var boot = new HttpRequestMessage(HttpMethod.Post, UserRoutes.Bootstrap)
        {
            Content = new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(_fresh, DateTime.UtcNow), Encoding.UTF8, "application/json"),
        };
        boot.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
        (await _client.SendAsync(boot)).EnsureSuccessStatusCode();
        // A rank-6 hero at level 1: its cap of 60 is far above what a few books reach.
        var factory = new UnitDataInitializer(units, new HeroDataContext(skills, units.StatsCoefficients));
        var hero = factory.CreateInitialUnitSaveData("Dawn Champion", 1, 6, 0)!;
        _fresh.unitSaveData!.Add(hero);
        _attribute = units.GetBaseDataForUnit(hero.unitName)!.unitBaseData.unitBaseStat!.attribute;
        _fresh.gameProgress.gold = 1_000_000_000;
        (_fresh.inventoryData ??= new()).AddToInventory(new ItemData(Book, 1_000_000, 0, ItemType.General));
        PutHeroBack();
    }

    /// <summary>Both copies back to the hero at level 1.</summary>
    void PutHeroBack()
    {
        _host.Seed.Player(_playerId, _fresh.DeepCopy());
        _mirror = _fresh.DeepCopy();
        _hero = _mirror.unitSaveData!.Single(u => u.uniqueId == _fresh.unitSaveData![^1].uniqueId);
        _levelUps = 0;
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

    [Benchmark(Description = "level-up with a book, request to mirrored save")]
    public async Task<int> LevelUpMirrored()
    {
        if (_levelUps++ >= LevelUpsPerSeed) PutHeroBack();
        using var response = await _client.SendAsync(Request(UpgradeRoutes.LevelUp));
        var reply = JsonSerializer.Deserialize<UpgradeResponse>(await response.Content.ReadAsStringAsync(), BackendJson.Options)!;
        if (!reply.Ok) throw new InvalidOperationException("the level-up was refused: " + reply.Error);
        // What the device does with an accepted level-up: gold, the walk, the book, the version.
        _mirror.gameProgress.gold -= UpgradeRules.LevelUpCost(_costs, [], 1);
        UnitUpgrade.TryLevelUp(_table, _hero, UpgradeRules.LevelUpExp(_table, _attribute, [], [Book]));
        _mirror.inventoryData!.RemoveItem(Book, 1);
        _hero.ver++;
        _mirror.serverSaveVersion = Math.Max(_mirror.serverSaveVersion, reply.SaveVersion);
        return _hero.level;
    }

    HttpRequestMessage Request(string path)
    {
        var body = new UpgradeLevelUpRequest
        {
            OpId = "bench-" + Interlocked.Increment(ref _n),
            TargetUnitUniqueId = new UnitRef { Uid = _hero.uniqueId ?? "" },
            UnitVer = _hero.ver,
            ItemUses = [new BaseItemData { ItemName = Book, Count = 1 }],
        };
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body, BackendJson.Options), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
        return request;
    }
}
