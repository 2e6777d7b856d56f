/*
 * Drives the hero summon route and checks the reply, the save and the stored payload against each
 * other. PlayerWith seeds orbs, capacity and heroes, Body builds the request, and the tests post
 * it through Api and read the save back. xunit makes a new instance of the class for each case, so
 * each case has its own fixture, started by InitializeAsync. The odds test posts nothing: it calls
 * Gacha.Draw directly and needs the host only for its content.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.GameApi;

namespace Umbrafell.Server.Tests;

/// <summary>Hero summoning on the server: orbs spent, heroes made and entered in the codex, draws by the published odds.</summary>
public sealed class SummonTests : IAsyncLifetime
{
    /// <summary>
    /// Held by the instance and not as a class fixture, so xunit does not start it; the two
    /// lifetime methods below have to pass the calls on.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// The edited save is written back with Seed.Player, past the summon rules. Read versions and
    /// payloads only after this returns, or the seeding itself will look like a change.
    /// </summary>
    async Task<Player> PlayerWith(int orbs, int capacity = 100, int extraHeroes = 0, string orb = "Wanderer_Orb")
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        (save.inventoryData ??= new()).AddToInventory(new ItemData(orb, orbs, 0, ItemType.General));
        save.gameProgress.unitCapacity = capacity;
        // Copies the name of the new player's first hero, so the save must already hold one. The
        // extras come on top of the starting heroes.
        for (var i = 0; i < extraHeroes; i++) save.unitSaveData!.Add(new UnitSaveData(save.unitSaveData[0].unitName, 1, 1, 0, 0));
        _fx.Host.Seed.Player(player.Id, save);
        return player;
    }

    /// <summary>
    /// Each call is a new operation unless an opId is given; pass one to repeat a press.
    /// </summary>
    static object Body(string banner, int count, string? opId = null) =>
        new { bannerName = banner, teams = new[] { "Ally" }, count, opId = opId ?? Guid.NewGuid().ToString("N") };

    /// <summary>
    /// Both rows start with 12 orbs, so 11 are left after one draw and 2 after ten.
    /// </summary>
    [Theory]
    [InlineData("Wanderer", 1, "ally")]
    [InlineData("Overlord", 10, "enemy")]
    public async Task A_summon_spends_its_orbs_and_adds_new_heroes_with_their_codex_entries(string banner, int count, string side)
    {
        var orb = banner + "_Orb";
        var player = await PlayerWith(12, orb: orb);
        // Taken before the post, as the later checks compare the hero count and the known codex
        // names with it.
        var before = Api.Save(player);
        var version = Api.Version(player);

        var (_, reply) = await Api.PostAsync(GachaRoutes.UnitGacha, player, Body(banner, count));
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        // A summon is one write however many heroes it makes, so ten draws also raise the version
        // by one.
        Assert.Equal(version + 1, reply.GetProperty("saveVersion").GetInt64());
        var result = reply.GetProperty("result");
        var names = result.GetProperty("resultUnitNames").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(count, names.Count);
        var odds = Gacha.Odds(_fx.Host.Services.Content);
        // The draw is random, so the names cannot be foretold; each must only have a chance above
        // zero on this banner.
        Assert.All(names, n => Assert.True(odds.Probability(n, banner) > 0, n));
        // The server never sends the flat copies.
        Assert.False(reply.TryGetProperty("rolledUnitNames", out _));

        var created = result.GetProperty("created").GetProperty("created").EnumerateArray().ToList();
        // Heroes are listed in draw order with duplicates kept, since a name drawn twice makes two
        // heroes.
        Assert.Equal(names, created.Select(c => c.GetProperty("unitName").GetString()));
        var ids = created.Select(c => c.GetProperty("uniqueId").GetString()!).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(count, ids.Distinct().Count());
        var codexAdded = result.GetProperty("created").GetProperty("codexAddedUnitNames").EnumerateArray().Select(e => e.GetString()!).ToList();
        // The codex counts names, not heroes. If A, B, A are drawn and B was known before, only A
        // is expected, once.
        Assert.Equal(names.Distinct().Where(n => !before.codexUnitProgressData!.IsKnownUnit(n)).ToList(), codexAdded);
        // Ten draws still give a single cost entry: delta -10 and newAmount 2.
        var cost = Assert.Single(result.GetProperty("costApplied").EnumerateArray());
        Assert.Equal(("item", orb, -count, 12 - count),
            (cost.GetProperty("kind").GetString(), cost.GetProperty("name").GetString(), cost.GetProperty("delta").GetInt64(), cost.GetProperty("newAmount").GetInt64()));

        var after = Api.Save(player);
        Assert.Equal(version + 1, Api.Version(player));
        Assert.Equal(12 - count, after.inventoryData!.GetItemCount(orb));
        Assert.Equal(before.unitSaveData!.Count + count, after.unitSaveData!.Count);
        var units = _fx.Host.Services.Content.Units;
        foreach (var id in ids)
        {
            var hero = after.FindUnitSaveDataByUniqueId(id)!;
            // Level and awakening start at fixed values, but the rank is the catalogue's base rank
            // for that hero.
            Assert.Equal((1, units.GetBaseDataForUnit(hero.unitName)!.unitBaseData.unitBaseStat!.baseRank, 0), (hero.level, hero.rank, hero.awakenLevel));
            Assert.True(after.codexUnitProgressData!.HasRewardUnclaimed(hero.unitName));
            Assert.Equal(side, GachaBanners.GetTeamForBanner(banner));
        }
    }

    [Fact]
    public async Task A_repeated_press_replays_its_first_draw_and_changes_nothing_more()
    {
        var player = await PlayerWith(20);
        // Kept in a variable because a replay needs both the same opId and the same content.
        var body = Body("Wanderer", 10, "replayed-press");
        var (_, first) = await Api.PostAsync(GachaRoutes.UnitGacha, player, body);
        // Taken after the first draw, so both later comparisons show that nothing further was
        // stored.
        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        var (_, again) = await Api.PostAsync(GachaRoutes.UnitGacha, player, body);

        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Equal(Names(first), Names(again));
        Assert.Equal(first.GetProperty("saveVersion").GetInt64(), again.GetProperty("saveVersion").GetInt64());
        // 20 orbs less one draw of 10. A second charge would have left 0.
        Assert.Equal(10, again.GetProperty("result").GetProperty("costApplied")[0].GetProperty("newAmount").GetInt64());
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));

        // The same id with another body is a conflict, not a second draw.
        var (_, conflict) = await Api.PostAsync(GachaRoutes.UnitGacha, player, Body("Wanderer", 1, "replayed-press"));
        Assert.Equal("OpIdConflict", conflict.GetProperty("error").GetString());
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
    }

    static List<string?> Names(JsonElement reply) =>
        reply.GetProperty("result").GetProperty("resultUnitNames").EnumerateArray().Select(e => e.GetString()).ToList();

    /// <summary>
    /// Each row breaks one rule, so the code shows which check refused it. The banner "0" is there
    /// because .NET enum parsing takes numbers as well as names. With capacity 20, 15 extra heroes
    /// and 10 draws already make 25.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Forged => new()
    {
        // banner, count, orbs, capacity, extra heroes, code
        { "Emperor", 1, 20, 100, 0, "BadRequest" },
        { "0", 1, 20, 100, 0, "BadRequest" },
        { "Wanderer", 5, 20, 100, 0, "BadRequest" },
        { "Wanderer", 0, 20, 100, 0, "BadRequest" },
        { "Wanderer", 10, 9, 100, 0, "NotEnoughResource" },
        { "Wanderer", 1, 0, 100, 0, "NotEnoughResource" },
        { "Wanderer", 10, 20, 20, 15, "CapacityFull" },
        // The fixed cap holds whatever the capacity.
        { "Wanderer", 10, 20, 300, 190, "CapacityFull" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_forged_summon_is_refused_and_changes_nothing(string banner, int count, int orbs, int capacity, int extraHeroes, string code)
    {
        var player = await PlayerWith(orbs, capacity, extraHeroes);
        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        var version = Api.Version(player);

        var (status, reply) = await Api.PostAsync(GachaRoutes.UnitGacha, player, Body(banner, count));
        // Refusals also come with status 200, so the outcome has to be read from the ok field.
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(code, reply.GetProperty("error").GetString());
        if (code == GachaErrors.NotEnoughResource)
        {
            // A shortage also says how much is missing: ten draws with nine orbs give need 10 and
            // have 9.
            var missing = Assert.Single(reply.GetProperty("result").GetProperty("missing").EnumerateArray());
            Assert.Equal((count, orbs), (missing.GetProperty("need").GetInt64(), missing.GetProperty("have").GetInt64()));
        }
        Assert.Equal(version, Api.Version(player));
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
    }

    [Fact]
    public async Task A_summon_without_an_op_id_is_refused()
    {
        var player = await PlayerWith(5);
        // Built by hand because Body fills in an opId when none is given.
        var (_, reply) = await Api.PostAsync(GachaRoutes.UnitGacha, player, new { bannerName = "Wanderer", count = 1 });
        Assert.Equal("BadRequest", reply.GetProperty("error").GetString());
        Assert.Equal(5, Api.Save(player).inventoryData!.GetItemCount("Wanderer_Orb"));
    }

    /// <summary>
    /// 100,000 seeded draws per banner through the server's own draw, each hero's count against the published odds
    /// by a chi-square test at p > 0.001 (its critical value by the Wilson–Hilferty approximation).
    /// </summary>
    [Fact]
    public void The_draws_of_every_banner_follow_the_published_odds()
    {
        const int draws = 100_000;
        var odds = Gacha.Odds(_fx.Host.Services.Content);
        // Goes through the enum itself, so a banner added to SummonType is tested without a change
        // here.
        foreach (var banner in Enum.GetValues<SummonType>())
        {
            var chances = odds.Chances(banner.ToString());
            // The expected counts below add up to the number of draws only if the chances add up
            // to one.
            Assert.Equal(1.0, chances.Sum(c => c.probability), 9);
            // The fixed seed per banner makes the draws repeatable, so the test does not fail by
            // chance now and then.
            var counts = Gacha.Draw(odds, banner, draws, new Random(1000 + (int)banner))
                .GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
            // The sum below walks the published heroes and would miss a name outside them, so that
            // is caught here.
            Assert.All(counts.Keys, name => Assert.Contains(chances, c => c.unitName == name));
            var chi = chances.Sum(c =>
            {
                var expected = c.probability * draws;
                var observed = counts.GetValueOrDefault(c.unitName);
                // With 500 expected and 530 observed this adds 900 / 500 = 1.8. A hero that was
                // not drawn adds its whole expected count. Each chance must be above zero, or the
                // division has no usable result.
                return (observed - expected) * (observed - expected) / expected;
            });
            // One less than the number of heroes, as the counts must add up to the draws. A banner
            // needs at least two heroes, or the next line divides by zero.
            var df = chances.Count - 1;
            var a = 2.0 / (9 * df);
            // 3.0902 is the normal quantile that leaves 0.001 above it. For 10 degrees of freedom
            // a is about 0.0222, the bracket about 1.438 and the critical value about 29.8.
            var critical = df * Math.Pow(1 - a + 3.0902 * Math.Sqrt(a), 3);
            Assert.True(chi < critical, $"{banner}: chi-square {chi:F1} over {df} degrees of freedom, critical {critical:F1}");
        }
    }
}
