/*
 * Runs shop purchases, codex reward claims and hero votes through the server's routes and compares
 * the replies with what is stored. xUnit creates a new instance of the class for each test case,
 * so each one has its own fixture, clock and votes. PlayerWith seeds a player with a chosen level
 * and gems, and Buy sends a purchase for that player. Tests of refusals and repeats compare the
 * whole stored payload before and after, which catches a change in any field. The later vote tests
 * send the same requests through the vote routes and through the platform's cloud functions, and
 * expect both to agree.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;

namespace Umbrafell.Server.Tests;

/// <summary>Shop purchases, the codex reward and hero votes on the server: what they grant, what they refuse, what a repeat does.</summary>
public sealed class ShopAndCodexTests : IAsyncLifetime
{
    /// <summary>
    /// Owned by the test instance and not shared through a class fixture. Tests here move the clock
    /// and expect exact vote totals over all players, so a shared server would let one test disturb
    /// another.
    /// </summary>
    readonly ServerFixture _fx = new();
    Api Api => _fx.Api;

    /// <summary>
    /// xUnit awaits this before the test body and DisposeAsync after it, so the host is running by
    /// the time PlayerWith is called.
    /// </summary>
    public Task InitializeAsync() => _fx.InitializeAsync();
    public Task DisposeAsync() => _fx.DisposeAsync();

    /// <summary>
    /// Loaded once for the class and used to work out expected bundles, prices and unit names;
    /// those expectations hold only while the host serves the same data.
    /// </summary>
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);

    /// <summary>
    /// Creates a player, edits level and gems in the save and seeds it back. Tests compare with
    /// Api.Version afterwards instead of a fixed number, so they do not depend on the version that
    /// seeding leaves.
    /// </summary>
    async Task<Player> PlayerWith(int level = 5, long gems = 5000)
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        save.gameProgress.playerLevel = level;
        save.gameProgress.gem = gems;
        _fx.Host.Seed.Player(player.Id, save);
        return player;
    }

    /// <summary>
    /// Without an opId each call gets a fresh one and counts as a separate purchase; pass the same
    /// opId twice to test a repeat. The offset of 540 minutes is 9 hours, the +09:00 zone that the
    /// daily reset is worked out in.
    /// </summary>
    Task<(System.Net.HttpStatusCode Status, JsonElement Json)> Buy(Player player, string productId, string platform, string? opId = null) =>
        Api.PostAsync(ShopRoutes.Purchase, player, new { productId, quantity = 1, tzOffsetMin = 540, platform, opId = opId ?? Guid.NewGuid().ToString("N") });

    [Fact]
    public async Task A_gem_purchase_spends_the_price_and_grants_the_bundle_by_name()
    {
        var player = await PlayerWith();
        var product = ShopRules.Find(Data.shopProducts, "orb_wanderer_10")!;
        // Read after seeding and before buying, so the differences below come from the purchase
        // alone.
        var before = Api.Save(player);
        var (_, reply) = await Buy(player, product.productId, "Gem");

        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Equal(Api.Version(player), reply.GetProperty("saveVersion").GetInt64());
        var granted = reply.GetProperty("granted").EnumerateArray().Select(g => (g.GetProperty("itemName").GetString(), g.GetProperty("count").GetInt32())).ToList();
        // The lists are compared in order, so the reply must name the rewards in the bundle's own
        // order. The cast to string? only makes the tuple types match.
        Assert.Equal(product.bundleItems.Select(b => ((string?)b.reward.rewardId, b.reward.amount)).ToList(), granted);
        var after = Api.Save(player);
        Assert.Equal(before.gameProgress.gem - ShopRules.GemCost(product), after.gameProgress.gem);
        // Each entry is checked by itself, which needs the item names in the bundle to be
        // distinct: if one item came as 3 and then 2, the inventory would rise by 5 and neither
        // check would hold.
        foreach (var (name, count) in granted)
            Assert.Equal(before.inventoryData!.GetItemCount(name) + count, after.inventoryData!.GetItemCount(name));
    }

    [Fact]
    public async Task A_free_package_is_taken_up_to_its_limit_and_again_in_the_next_day()
    {
        var player = await PlayerWith(level: 2);
        var product = ShopRules.Find(Data.shopProducts, "dailyfree3")!;
        var (_, first) = await Buy(player, product.productId, "Free");
        Assert.True(first.GetProperty("ok").GetBoolean(), first.ToString());
        Assert.Equal("daily", first.GetProperty("featureId").GetString());
        // The next day starts at midnight in the player's zone (the default +09:00).
        var reset = DateTime.Parse(first.GetProperty("nextResetUtc").GetString()!, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        // 15:00 UTC plus 9 hours is midnight in the player's zone. DateTime equality ignores the
        // Kind, so the expected value needs none.
        Assert.Equal(new DateTime(2026, 3, 10, 15, 0, 0), reset);

        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        // One purchase already fills the limit. This call has a fresh opId, so it is refused by
        // the limit and not answered as a repeat.
        var (_, second) = await Buy(player, product.productId, "Free");
        Assert.Equal(ShopRules.LimitReached, second.GetProperty("error").GetString());
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));

        // The clock is set to the exact reset instant, so the new day must include its first
        // moment.
        _fx.Clock.Set(reset);
        Assert.True((await Buy(player, product.productId, "Free")).Json.GetProperty("ok").GetBoolean());
        // The count is 1 and not 2: the new day starts counting afresh instead of adding to the
        // day before.
        Assert.Equal(1, PurchaseLimitRules.Find(Api.Save(player).limitedPurchaseBook, product.productId)!.count);
    }

    /// <summary>
    /// Columns are product, platform, level, gems and expected code. dailyfree1 appears twice: at
    /// level 1 the level refuses it, and at level 5 the Gem platform does. An empty id gets
    /// BadRequest, a different answer from a well-formed id that matches no product.
    /// </summary>
    public static TheoryData<string, string, int, long, string> ForgedPurchases => new()
    {
        { "no_such_product", "Gem", 5, 5000, ShopRules.UnknownProduct },
        { "dailyfree1", "Free", 1, 5000, ShopRules.LevelLocked },
        { "weeklyfreepackage", "Free", 1, 5000, ShopRules.LevelLocked },
        { "dailyfree1", "Gem", 5, 5000, ShopRules.WrongPlatform },
        { "gold_small", "Free", 5, 5000, ShopRules.WrongPlatform },
        { "gold_large", "Gem", 5, 0, ShopRules.NotEnoughGem },
        { "", "Gem", 5, 5000, "BadRequest" },
    };

    [Theory]
    [MemberData(nameof(ForgedPurchases))]
    public async Task A_forged_purchase_is_refused_and_changes_nothing(string productId, string platform, int level, long gems, string code)
    {
        var player = await PlayerWith(level, gems);
        // Taken after seeding, so that only the purchase could make the two payloads differ.
        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        var (_, reply) = await Buy(player, productId, platform);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(code, reply.GetProperty("error").GetString());
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
    }

    /// <summary>
    /// A repeat with a known opId is a success without effect: ok and dedup are true, granted is
    /// empty and the payload stays the same.
    /// </summary>
    [Fact]
    public async Task A_purchase_sent_again_with_its_op_id_is_a_dedup_that_grants_nothing_and_stamps_no_version()
    {
        var player = await PlayerWith();
        var (_, first) = await Buy(player, "gold_small", "Gem", "same-purchase");
        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        var (_, again) = await Buy(player, "gold_small", "Gem", "same-purchase");
        Assert.True(again.GetProperty("ok").GetBoolean());
        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Empty(again.GetProperty("granted").EnumerateArray());
        // Version 0 in the reply says that this call stored nothing. The next check shows that a
        // real purchase does fill the field, so the 0 is not just its usual value.
        Assert.Equal(0, again.GetProperty("saveVersion").GetInt64());
        Assert.NotEqual(0, first.GetProperty("saveVersion").GetInt64());
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
    }

    [Fact]
    public async Task Double_experience_and_the_season_pass_come_with_their_products()
    {
        var player = await PlayerWith(gems: 100_000);
        var (_, exp) = await Buy(player, "exp_double_1", "Gem");
        var end = DateTime.Parse(exp.GetProperty("doubleExpUntilUtcStr").GetString()!, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var items = ShopRules.Find(Data.shopProducts, "exp_double_1")!.bundleItems.Sum(b => b.reward.amount);
        // Each item in the bundle is worth 60 minutes, so 1 item ends an hour after the start and
        // 3 items end three hours after it. The sum counts from ServerFixture.Start, so the clock
        // must not be moved before the purchase.
        Assert.Equal(ServerFixture.Start.AddMinutes(60 * items), end);
        // The reply leaves the season pass field out entirely when the product has nothing to do
        // with it, so the test looks for absence and not for false.
        Assert.False(exp.TryGetProperty("isSeasonPassPurchased", out _));

        var (_, pass) = await Buy(player, "seasonpass_premium", "Gem");
        Assert.True(pass.GetProperty("isSeasonPassPurchased").GetBoolean());
        Assert.True(Api.Save(player).seasonPassProgressData!.isSeasonPassPurchased);
    }

    [Fact]
    public async Task The_codex_reward_of_an_obtained_hero_is_paid_once_by_its_base_rank()
    {
        var player = await PlayerWith();
        var save = Api.Save(player);
        var hero = save.unitSaveData![0].unitName;
        var baseRank = _fx.Host.Services.Content.Units.GetBaseDataForUnit(hero)!.unitBaseData.unitBaseStat!.baseRank;
        var gold = save.gameProgress.gold;
        // Ranks count from 1 and the table from 0, so a hero of base rank 3 is paid from index 2.
        var expected = _fx.Host.Services.Content.Server.serverConfig.codexGoldByBaseRank[baseRank - 1];

        // The name is sent with a space on either side, and the claim must still find the hero.
        // The repeat below sends it bare and must meet the same claim.
        var (_, first) = await Api.PostAsync(CodexRoutes.UnitRewardClaim, player, new { unitName = " " + hero + " " });
        Assert.True(first.GetProperty("ok").GetBoolean(), first.ToString());
        Assert.False(first.GetProperty("alreadyClaimed").GetBoolean());
        Assert.Equal(expected, first.GetProperty("rewardGold").GetInt64());
        Assert.Equal(gold + expected, first.GetProperty("currentGold").GetInt64());
        Assert.Equal(Api.Version(player), first.GetProperty("saveVersion").GetInt64());
        Assert.False(Api.Save(player).codexUnitProgressData!.HasRewardUnclaimed(hero));

        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        var (_, again) = await Api.PostAsync(CodexRoutes.UnitRewardClaim, player, new { unitName = hero });
        Assert.True(again.GetProperty("alreadyClaimed").GetBoolean());
        // A repeat pays 0 and stamps no version but still reports the current balance, so a client
        // can refresh its gold from it.
        Assert.Equal((0L, 0L, gold + expected), (again.GetProperty("rewardGold").GetInt64(), again.GetProperty("saveVersion").GetInt64(), again.GetProperty("currentGold").GetInt64()));
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
    }

    /// <summary>
    /// The two codes part a name that belongs to no unit, BadRequest, from a real unit that this
    /// player's codex does not know yet, NotObtained.
    /// </summary>
    [Theory]
    [InlineData(false, "NotObtained")]
    [InlineData(true, "BadRequest")]
    public async Task A_codex_reward_for_a_hero_never_owned_or_unknown_is_refused(bool unknown, string code)
    {
        var player = await PlayerWith();
        var save = Api.Save(player);
        // The name is searched for at run time, since what the codex knows depends on the new
        // player's save; First throws if every listed unit is already known.
        var name = unknown ? "Nobody" : Data.enemyUnits.units.Select(u => u.unitBaseStat!.unitName).First(n => !save.codexUnitProgressData!.IsKnownUnit(n));
        var payload = _fx.Host.Inspect.PayloadJson(player.Id);
        var (_, reply) = await Api.PostAsync(CodexRoutes.UnitRewardClaim, player, new { unitName = name });
        Assert.Equal(code, reply.GetProperty("error").GetString());
        Assert.Equal(payload, _fx.Host.Inspect.PayloadJson(player.Id));
    }

    [Fact]
    public async Task An_owner_votes_a_hero_changes_the_vote_and_the_score_is_shared_without_stepping_the_save()
    {
        var alice = await PlayerWith();
        var bob = await PlayerWith();
        var hero = Api.Save(alice).unitSaveData![0].unitName;
        // Votes must leave the player's save alone, so this version is compared again once both of
        // her votes are in.
        var version = Api.Version(alice);

        var (_, up) = await Api.PostAsync(UnitVoteRoutes.Vote, alice, new { unitId = hero, unitName = hero, vote = 1 });
        Assert.Equal((true, 1, 1), (up.GetProperty("ok").GetBoolean(), up.GetProperty("myVote").GetInt32(), up.GetProperty("score").GetInt32()));
        await Api.PostAsync(UnitVoteRoutes.Vote, bob, new { unitId = hero, unitName = hero, vote = -1 });
        var (_, changed) = await Api.PostAsync(UnitVoteRoutes.Vote, alice, new { unitId = hero, unitName = hero, vote = -1 });
        // Alice's second vote replaces her first. Up falls from 1 to 0, down is Bob's vote plus
        // hers, 2, and the score is 0 - 2 = -2. Had the first vote stayed, up would be 1 and the
        // score -1.
        Assert.Equal((-1, 0, 2, -2), (changed.GetProperty("myVote").GetInt32(), changed.GetProperty("up").GetInt32(),
            changed.GetProperty("down").GetInt32(), changed.GetProperty("score").GetInt32()));
        Assert.Equal(version, Api.Version(alice));

        // An empty id list means no filter and returns the tally of every hero voted on, while a
        // list naming only a hero without votes returns nothing.
        var (_, all) = await Api.PostAsync(UnitVoteRoutes.Summary, bob, new { unitIds = Array.Empty<string>() });
        var item = Assert.Single(all.GetProperty("items").EnumerateArray());
        Assert.Equal((hero, -2), (item.GetProperty("unitId").GetString(), item.GetProperty("score").GetInt32()));
        var (_, none) = await Api.PostAsync(UnitVoteRoutes.Summary, bob, new { unitIds = new[] { "Other" } });
        Assert.Equal(0, none.GetProperty("count").GetInt32());
        // This route returns the caller's own vote, -1, and not the shared score of -2.
        var (_, mine) = await Api.GetAsync(UnitVoteRoutes.Mine, alice);
        var my = Assert.Single(mine.GetProperty("items").EnumerateArray());
        Assert.Equal((hero, -1), (my.GetProperty("unitId").GetString(), my.GetProperty("vote").GetInt32()));
    }

    [Fact]
    public async Task A_deleted_account_takes_its_votes_with_it()
    {
        var leaver = await PlayerWith();
        var stayer = await PlayerWith();
        var hero = Api.Save(leaver).unitSaveData![0].unitName;
        await Api.PostAsync(UnitVoteRoutes.Vote, leaver, new { unitId = hero, unitName = hero, vote = 1 });

        // The deletion goes through the platform's cloud call, whose own result sits under
        // data.result; the ok checked here is that inner one.
        var (_, deleted) = await Api.PostAsync("/platform/cloud/execute", leaver, new { functionName = "Account_DeleteMyTitlePlayer" });
        Assert.True(deleted.GetProperty("data").GetProperty("result").GetProperty("ok").GetBoolean(), deleted.ToString());

        // Asked by the player who stays, since the other account is gone. A hero whose only vote
        // was removed is left out of the tally instead of being listed with zeros.
        var (_, all) = await Api.PostAsync(UnitVoteRoutes.Summary, stayer, new { unitIds = new[] { hero } });
        Assert.Equal(0, all.GetProperty("count").GetInt32());
    }

    /// <summary>
    /// A null id stands for a hero the player owns, so in those rows only the vote value, 0 or 2,
    /// is at fault. The word unowned stands for a real unit the player lacks; other ids are sent as
    /// written.
    /// </summary>
    [Theory]
    [InlineData("Nobody", 1, "BadRequest")]
    [InlineData("", 1, "BadRequest")]
    [InlineData(null, 0, "BadRequest")]
    [InlineData(null, 2, "BadRequest")]
    [InlineData("unowned", 1, "NotOwned")]
    public async Task A_forged_vote_is_refused_and_counts_nothing(string? unitId, int vote, string code)
    {
        var player = await PlayerWith();
        var save = Api.Save(player);
        var id = unitId switch
        {
            null => save.unitSaveData![0].unitName,
            "unowned" => Data.enemyUnits.units.Select(u => u.unitBaseStat!.unitName).First(n => save.unitSaveData!.All(h => h.unitName != n)),
            _ => unitId,
        };
        var (_, reply) = await Api.PostAsync(UnitVoteRoutes.Vote, player, new { unitId = id, unitName = id, vote });
        Assert.Equal(code, reply.GetProperty("error").GetString());
        // A body without unitIds asks for all tallies, so a count of 0 shows that the refused vote
        // was not recorded under any hero.
        var (_, all) = await Api.PostAsync(UnitVoteRoutes.Summary, player, new { });
        Assert.Equal(0, all.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task The_platform_vote_functions_read_and_write_the_same_votes()
    {
        var player = await PlayerWith();
        var hero = Api.Save(player).unitSaveData![0].unitName;
        // Calls a cloud function and returns the data part of the reply. The outer ok is true even
        // when the function refuses, so callers must look in data for either result or error.
        async Task<JsonElement> Run(string name, object? argument)
        {
            var (_, reply) = await Api.PostAsync("/platform/" + PlatformRoutes.CloudExecute, player, new { functionName = name, argument, logEvents = false });
            Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
            return reply.GetProperty("data");
        }

        var voted = (await Run(UnitVoteRoutes.VoteFunction, new { unitId = hero, vote = 1 })).GetProperty("result");
        Assert.Equal((hero, 1, 1), (voted.GetProperty("unitId").GetString(), voted.GetProperty("myVote").GetInt32(), voted.GetProperty("score").GetInt32()));
        var summary = (await Run(UnitVoteRoutes.SummaryFunction, new { })).GetProperty("result");
        // The functions return items as an object keyed by hero name, where the routes return an
        // array of entries.
        Assert.Equal(1, summary.GetProperty("items").GetProperty(hero).GetProperty("up").GetInt32());
        var mine = (await Run(UnitVoteRoutes.MineFunction, null)).GetProperty("result");
        Assert.Equal(1, mine.GetProperty("items").GetProperty(hero).GetInt32());
        // Reads through the ordinary route what the function wrote, which shows that both work on
        // the same votes.
        var (_, http) = await Api.GetAsync(UnitVoteRoutes.Mine, player);
        Assert.Equal(1, http.GetProperty("count").GetInt32());

        var refused = await Run(UnitVoteRoutes.VoteFunction, new { unitId = "Nobody", vote = 1 });
        Assert.Equal("BadRequest", refused.GetProperty("error").GetProperty("message").GetString());
    }

    /// <summary>
    /// The bodies are raw JSON text, so key case and value types reach the server exactly as
    /// written. $hero is filled in by the test, because the name is known only once a player
    /// exists. No expected code is listed: the test asks only that route and function agree.
    /// </summary>
    public static TheoryData<string, string> VoteArguments => new()
    {
        { "keys in another case", """{"UNITID":"$hero","Vote":1}""" },
        { "the vote as text", """{"unitId":"$hero","vote":"-1"}""" },
        { "the hero padded", """{"unitId":"  $hero ","vote":1}""" },
        { "the vote of the wrong kind", """{"unitId":"$hero","vote":{}}""" },
        { "no such hero", """{"unitId":"Nobody","vote":1}""" },
        { "the vote out of range", """{"unitId":"$hero","vote":0}""" },
    };

    [Theory]
    [MemberData(nameof(VoteArguments))]
    public async Task The_vote_function_reads_its_argument_as_the_vote_route_reads_its_body(string kind, string fields)
    {
        // Two players are used so that both calls are a first vote. Their votes add up on the same
        // hero, which is why myVote is compared below and the score is not.
        var viaRoute = await PlayerWith();
        var viaFunction = await PlayerWith();
        var hero = Api.Save(viaRoute).unitSaveData![0].unitName;
        // One body is sent for both players, so both must own the same first hero.
        Assert.Equal(hero, Api.Save(viaFunction).unitSaveData![0].unitName);
        fields = fields.Replace("$hero", hero);

        var (_, route) = await Api.SendTextAsync(HttpMethod.Post, UnitVoteRoutes.Vote, viaRoute.Ticket, fields);
        var (_, function) = await Api.SendTextAsync(HttpMethod.Post, "/platform/" + PlatformRoutes.CloudExecute, viaFunction.Ticket,
            $$"""{"functionName":"{{UnitVoteRoutes.VoteFunction}}","argument":{{fields}}}""");
        var data = function.GetProperty("data");
        var routeCode = route.GetProperty("error").GetString();
        // On success the route gives an empty error string and the function a JSON null; mapping
        // null to the empty string lets the two be compared directly.
        var functionCode = data.GetProperty("error").ValueKind == JsonValueKind.Null ? "" : data.GetProperty("error").GetProperty("message").GetString();
        Assert.True(routeCode == functionCode, $"{kind}: route {route}, function {function}");
        if (routeCode == "")
            Assert.Equal((route.GetProperty("unitId").GetString(), route.GetProperty("myVote").GetInt32()),
                (data.GetProperty("result").GetProperty("unitId").GetString(), data.GetProperty("result").GetProperty("myVote").GetInt32()));
    }

    /// <summary>
    /// An empty code means that the list is accepted. A bare string or a number among the ids
    /// refuses the whole request, while null and blank entries do not, and the key may differ in
    /// case.
    /// </summary>
    [Theory]
    [InlineData("""{"unitIds":"$hero"}""", "BadRequest")]
    [InlineData("""{"unitIds":[3,"$hero"]}""", "BadRequest")]
    [InlineData("""{"UnitIds":[null,"$hero"," "]}""", "")]
    [InlineData("""{"unitIds":["Other"]}""", "")]
    public async Task The_tally_function_reads_its_argument_as_the_summary_route_reads_its_body(string fields, string code)
    {
        var player = await PlayerWith();
        var hero = Api.Save(player).unitSaveData![0].unitName;
        // A vote is cast first, so that a list naming the hero has a tally to return.
        await Api.PostAsync(UnitVoteRoutes.Vote, player, new { unitId = hero, unitName = hero, vote = 1 });
        fields = fields.Replace("$hero", hero);

        var (_, route) = await Api.SendTextAsync(HttpMethod.Post, UnitVoteRoutes.Summary, player.Ticket, fields);
        var (_, function) = await Api.SendTextAsync(HttpMethod.Post, "/platform/" + PlatformRoutes.CloudExecute, player.Ticket,
            $$"""{"functionName":"{{UnitVoteRoutes.SummaryFunction}}","argument":{{fields}}}""");
        var data = function.GetProperty("data");
        Assert.Equal(code, route.GetProperty("error").GetString());
        if (code != "")
        {
            Assert.Equal(code, data.GetProperty("error").GetProperty("message").GetString());
            return;
        }
        // Ids are compared in order: the array order of the route against the property order of
        // the function's object.
        var listed = route.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("unitId").GetString()).ToList();
        Assert.Equal(listed, data.GetProperty("result").GetProperty("items").EnumerateObject().Select(p => (string?)p.Name).ToList());
    }
}
