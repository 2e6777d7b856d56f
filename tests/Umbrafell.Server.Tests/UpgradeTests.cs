/*
 * Posts level-up, rank-up and skill-up requests and compares the reply, the save and the stored
 * payload with what the static data and shared rules give. Hero and PlayerWith set up a known
 * state, the Body helpers shape the requests, and Post sends them. Each refusal theory takes the
 * name of a forgery, which the test turns into a spoiled request or state, and the key it must be
 * refused with. The order matters: seed first, then read version and payload, then post. The
 * server is shared by the class, but each test seeds its own players.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Tests;

/// <summary>Level-ups, rank-ups and skill-ups: what the server takes, what it refuses, and that a refusal or a repeat changes nothing.</summary>
public sealed class UpgradeTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// Loaded on first use and then shared by the tests. Expected costs and experience are read
    /// from here, so those checks follow the data files.
    /// </summary>
    static readonly Lazy<StaticGameData> Data = new(() => StaticDataLoader.Load(StaticDataLoader.DefaultFolder));
    static readonly Lazy<UnitCatalogue> Units = new(() => Data.Value.BuildUnitCatalogue(Data.Value.BuildSkillCatalogue()));

    /// <summary>
    /// The name must be one the static data knows, because the ! hands the lookup's result on
    /// unchecked. The hero is not in any save until PlayerWith puts it there.
    /// </summary>
    static UnitSaveData Hero(string name, int level = 1, int rank = 1)
    {
        var hero = new UnitSaveData(name, level, rank, 0, 0);
        hero.InitializedSkill(Units.Value.GetBaseDataForUnit(name)!);
        return hero;
    }

    /// <summary>A player whose save holds the given heroes (the target first), gold and items; nothing else is theirs.</summary>
    async Task<Player> PlayerWith(IEnumerable<UnitSaveData> heroes, long gold = 1_000_000, params (string Name, int Count)[] items)
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        // Heroes and gold are replaced, while the items below are added to the inventory the new
        // player already has.
        save.unitSaveData = heroes.ToList();
        save.gameProgress.gold = gold;
        foreach (var (name, count) in items) save.inventoryData.AddToInventory(new ItemData(name, count, 0, ItemType.General));
        // The new player's own heroes are gone by now, so the dungeon and standby records are
        // reset too and cannot refer to them.
        save.dungeonSaveData = [];
        save.lastUsedDungeonSaveData = new DungeonSaveData(SaveData.LastUsedDungeonKey);
        save.battleStandbyUnits = [];
        fx.Host.Seed.Player(player.Id, save);
        return player;
    }

    /// <summary>
    /// The fixed time keeps the clock out of the payload, so two snapshots of an unchanged save are
    /// equal. Comparing the whole text also catches changes in fields that a test does not name.
    /// </summary>
    string Stored(Player p) => FirestorePayloadBuilderV1.BuildPayloadJson(Api.Save(p), ServerFixture.Start);

    static object Ref(UnitSaveData hero) => new { uid = hero.uniqueId, equipped = (object?)null };
    /// <summary>
    /// Takes a bare id so that a test can send one that belongs to no hero.
    /// </summary>
    static object Ref(string id) => new { uid = id, equipped = (object?)null };
    static object Book(string name, int count = 1) => new { itemName = name, count };
    static string Op() => Guid.NewGuid().ToString();

    /// <summary>
    /// Without unitVer the body uses the ver of the test's own hero object, which the server does
    /// not update. A second operation on an upgraded hero therefore has to pass its new unitVer.
    /// </summary>
    static object LevelUpBody(UnitSaveData target, object[] materials, object[] books, string? opId = null, int? unitVer = null) => new
    {
        opId = opId ?? Op(), tdVersion = 1, upgradeType = "levelUp", targetUnitUniqueId = Ref(target), unitVer = unitVer ?? target.ver,
        materialUnitIds = materials, itemUses = books,
    };

    /// <summary>
    /// Refusals also arrive with status 200, so callers must look at the body to tell them from
    /// successes.
    /// </summary>
    async Task<JsonElement> Post(string route, Player player, object body)
    {
        var (status, json) = await Api.PostAsync(route, player, body);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    [Fact]
    public async Task A_level_up_eats_its_materials_for_the_shared_rules_experience_once_per_operation()
    {
        var target = Hero("Rookie Swordsman");            // water, rank 1
        var material = Hero("Village Guard", level: 3, rank: 1);
        // Left out of the request, to show that only the named material is eaten.
        var spare = Hero("Hedge Archer");
        var player = await PlayerWith([target, material, spare], gold: 10_000, items: (UpgradeRules.LevelUpBookWater, 2));
        var table = Data.Value.unitLevels;
        // The experience expected from the whole request, the hero and the book together: the
        // material's own value plus one matchingAttributeExp.
        int gain = UpgradeRules.MaterialExp(table, material) + table.matchingAttributeExp;
        // The shared rule changes the hero it is given, so it runs on a copy; the request still
        // needs the target as it was seeded.
        var expected = new UnitSaveData(target);
        UnitUpgrade.TryLevelUp(table, expected, gain);
        long cost = UpgradeRules.LevelUpCost(Data.Value.costs, [1], 1);

        var body = LevelUpBody(target, [Ref(material)], [Book(UpgradeRules.LevelUpBookWater)]);
        var reply = await Post(UpgradeRoutes.LevelUp, player, body);

        Assert.True(reply.Ok(), reply.ToString());
        // Making the player and seeding the save come before this, so the upgrade writes version
        // 3. Another write in PlayerWith would shift the number.
        Assert.Equal(3, reply.GetProperty("saveVersion").GetInt64());
        var save = Api.Save(player);
        var after = save.FindUnitSaveDataByUniqueId(target.uniqueId)!;
        // The upgrade raises ver to 1, so a body that still carries the old ver is stale from now
        // on.
        Assert.Equal((expected.level, expected.exp, 1), (after.level, after.exp, after.ver));
        // Keeps the comparison above meaningful: with too little experience both sides would agree
        // at level 1.
        Assert.True(after.level > 1);
        Assert.Null(save.FindUnitSaveDataByUniqueId(material.uniqueId));
        Assert.NotNull(save.FindUnitSaveDataByUniqueId(spare.uniqueId));
        Assert.Equal(1, save.inventoryData.GetItemCount(UpgradeRules.LevelUpBookWater));
        // Gold is charged by the rules' own price, so this follows the data as well.
        Assert.Equal(10_000 - cost, save.gameProgress.gold);

        var stored = Stored(player);
        // The same body goes out again with the same opId. The reply names version 3 once more,
        // and the payload check shows that no second book, hero or payment was taken.
        var again = await Post(UpgradeRoutes.LevelUp, player, body);
        Assert.True(again.Ok());
        Assert.True(again.GetProperty("dedup").GetBoolean());
        Assert.Equal(3, again.GetProperty("saveVersion").GetInt64());
        Assert.Equal((3L, stored), (Api.Version(player), Stored(player)));
    }

    /// <summary>Each forged or unaffordable level-up, with the key the device shows.</summary>
    public static TheoryData<string, string> LevelUpRefusals => new()
    {
        { "unknown target", UpgradeErrors.TryAgainLater },
        { "stale version", UpgradeErrors.TryAgainLater },
        { "material not owned", UpgradeErrors.MaterialNotEnough },
        { "another player's hero", UpgradeErrors.MaterialNotEnough },
        { "target as its material", UpgradeErrors.MaterialNotEnough },
        { "same material twice", UpgradeErrors.MaterialNotEnough },
        { "locked material", UpgradeErrors.MaterialNotEnough },
        { "material in a battle not yet resulted", UpgradeErrors.MaterialNotEnough },
        { "book not owned", UpgradeErrors.MaterialNotEnough },
        { "skill book", UpgradeErrors.MaterialNotEnough },
        { "no material", UpgradeErrors.MaterialNotEnough },
        { "book count zero", "BadRequest" },
        { "book count below zero", "BadRequest" },
        { "not enough gold", UpgradeErrors.GoldNotEnough },
        { "at the level cap", UpgradeErrors.ReachedMax },
    };

    [Theory]
    [MemberData(nameof(LevelUpRefusals))]
    public async Task A_refused_level_up_changes_nothing_and_says_why(string forgery, string key)
    {
        // The forgery names steer this setup and the switches below. A name that matches nothing
        // falls through to a valid level-up, so a misspelt row fails at the refusal check. At rank
        // 1 a hero is full at level 10.
        var target = Hero("Rookie Swordsman", level: forgery == "at the level cap" ? 10 : 1);
        var material = Hero("Village Guard");
        material.isLocked = forgery == "locked material";
        // Gives the "another player's hero" row an id that exists on the server but not in the
        // caller's save.
        var other = await PlayerWith([Hero("Hedge Archer")]);
        var othersHero = Api.Save(other).unitSaveData![0];
        var player = await PlayerWith([target, material, Hero("Brave Knight")], gold: forgery == "not enough gold" ? 100 : 1_000_000,
            items: (UpgradeRules.LevelUpBookFire, 1));
        // The material enters a stage and no result is posted, so it still counts as in battle.
        // Entering may change the save, which is why version and payload are read further down and
        // not here.
        if (forgery == "material in a battle not yet resulted")
        {
            var party = new string?[] { material.uniqueId, null, null, null, null };
            var entry = await Api.EnterAsync(player, StageRoad.FirstStage, party);
            Assert.True(entry.Ok(), entry.ToString());
        }
        // The rows about books send no hero, so the refusal cannot come from one. The default
        // sends the material itself, for rows whose fault lies in the hero, the gold or the
        // target.
        object[] materials = forgery switch
        {
            "material not owned" => [Ref(Guid.NewGuid().ToString("N"))],
            "another player's hero" => [Ref(othersHero)],
            "target as its material" => [Ref(target)],
            "same material twice" => [Ref(material), Ref(material)],
            "no material" or "book not owned" or "skill book" or "book count zero" or "book count below zero" => [],
            _ => [Ref(material)],
        };
        // The player owns one fire book. The zero and negative rows use that owned kind, so only
        // the count is wrong; plainly subtracting -3 would hand out three books.
        object[] books = forgery switch
        {
            "book not owned" => [Book(UpgradeRules.LevelUpBookEarth)],
            "skill book" => [Book(UpgradeRules.SkillBookRare)],
            "book count zero" => [Book(UpgradeRules.LevelUpBookFire, 0)],
            "book count below zero" => [Book(UpgradeRules.LevelUpBookFire, -3)],
            _ => [],
        };
        // Heroes are found by unique id, so a new object with the target's name and level is still
        // unknown to the server. The stale row sends a ver that the freshly seeded hero has not
        // reached.
        var body = forgery switch
        {
            "unknown target" => LevelUpBody(new UnitSaveData("Rookie Swordsman", 1, 1, 0, 0), materials, books),
            "stale version" => LevelUpBody(target, materials, books, unitVer: 3),
            _ => LevelUpBody(target, materials, books),
        };
        var version = Api.Version(player);
        var stored = Stored(player);

        var reply = await Post(UpgradeRoutes.LevelUp, player, body);

        Assert.False(reply.Ok(), reply.ToString());
        Assert.Equal(key, reply.Error());
        // The version would show a write that left the content alone, and the payload a change of
        // content under the same version.
        Assert.Equal((version, stored), (Api.Version(player), Stored(player)));
    }

    [Fact]
    public async Task The_stale_and_unknown_refusals_say_which_in_their_detail()
    {
        var target = Hero("Rookie Swordsman");
        var player = await PlayerWith([target, Hero("Village Guard")], items: (UpgradeRules.LevelUpBookFire, 1));
        // Both refusals show the player the same TryAgainLater key, so errorDetail is what tells
        // them apart.
        var stale = await Post(UpgradeRoutes.LevelUp, player, LevelUpBody(target, [], [Book(UpgradeRules.LevelUpBookFire)], unitVer: 1));
        // The same player can be used again because the refusal before it changed nothing. Hero
        // makes a new target here, with an id the save does not hold.
        var unknown = await Post(UpgradeRoutes.LevelUp, player, LevelUpBody(Hero("Rookie Swordsman"), [], [Book(UpgradeRules.LevelUpBookFire)]));
        Assert.Equal(UpgradeErrors.StaleUnitVer, stale.GetProperty("errorDetail").GetString());
        Assert.Equal(UpgradeErrors.UnitNotFound, unknown.GetProperty("errorDetail").GetString());
    }

    /// <summary>
    /// A null in materials is a slot with no hero in it, to be filled by a skull from itemUses.
    /// </summary>
    static object RankUpBody(UnitSaveData target, object?[] materials, object[] skulls) => new
    {
        opId = Op(), upgradeType = "rankUp", targetUnitUniqueId = Ref(target), unitVer = target.ver, materialUnitIds = materials, itemUses = skulls,
    };

    [Fact]
    public async Task A_rank_up_takes_as_many_heroes_and_skulls_as_the_rank()
    {
        // Rank 2 is full at level 20 and takes two materials. Here one is a hero and the other a
        // skull, which leaves 2 of the 3 skulls.
        var target = Hero("Stout Mercenary", level: 20, rank: 2);
        var material = Hero("Lantern Scout", level: 4, rank: 2);
        var player = await PlayerWith([target, material], gold: 100_000, items: ("Rank2SkullUnit", 3));

        var reply = await Post(UpgradeRoutes.RankUp, player, RankUpBody(target, [Ref(material), null], [Book("Rank2SkullUnit")]));

        Assert.True(reply.Ok(), reply.ToString());
        var save = Api.Save(player);
        var after = save.FindUnitSaveDataByUniqueId(target.uniqueId)!;
        // The rank goes from 2 to 3, while level and experience start again at 1 and 0.
        Assert.Equal((3, 1, 0, 1), (after.rank, after.level, after.exp, after.ver));
        Assert.Null(save.FindUnitSaveDataByUniqueId(material.uniqueId));
        Assert.Equal(2, save.inventoryData.GetItemCount("Rank2SkullUnit"));
        // The cost list starts at index 0 for rank 1, so the price for leaving rank 2 is at index
        // 1.
        Assert.Equal(100_000 - Data.Value.costs.rankUpCosts[1], save.gameProgress.gold);
    }

    public static TheoryData<string, string> RankUpRefusals => new()
    {
        { "below the cap", UpgradeErrors.NotMeetRequirement },
        { "too few", UpgradeErrors.MaterialNotEnough },
        { "too many", UpgradeErrors.MaterialNotEnough },
        { "material of another rank", UpgradeErrors.MaterialNotEnough },
        { "skull of another rank", UpgradeErrors.MaterialNotEnough },
        { "skull not owned", UpgradeErrors.MaterialNotEnough },
        { "not enough gold", UpgradeErrors.GoldNotEnough },
    };

    [Theory]
    [MemberData(nameof(RankUpRefusals))]
    public async Task A_refused_rank_up_changes_nothing(string forgery, string key)
    {
        // Level 19 is one short of the cap for rank 2, which is enough to be refused.
        var target = Hero("Stout Mercenary", level: forgery == "below the cap" ? 19 : 20, rank: 2);
        var same = Hero("Lantern Scout", rank: 2);
        var lower = Hero("Hedge Archer", rank: 1);
        // Holding a rank 3 skull means the "skull of another rank" row fails on the rank and not
        // on ownership. One rank 2 skull is too few for the row that asks for two.
        var player = await PlayerWith([target, same, lower], gold: forgery == "not enough gold" ? 10 : 1_000_000,
            items: [("Rank2SkullUnit", 1), ("Rank3SkullUnit", 1)]);
        // Rank 2 needs two materials: "too few" brings one hero, "too many" a hero and two skulls.
        // The last arm is a valid request, for rows whose fault is the level or the gold. The
        // first and last arms spell out their array types because the bare collection expressions
        // between them have none of their own.
        var (materials, skulls) = forgery switch
        {
            "too few" => (new object?[] { Ref(same) }, Array.Empty<object>()),
            "too many" => ([Ref(same), null], [Book("Rank2SkullUnit"), Book("Rank2SkullUnit")]),
            "material of another rank" => ([Ref(same), Ref(lower)], []),
            "skull of another rank" => ([Ref(same), null], [Book("Rank3SkullUnit")]),
            "skull not owned" => ([null, null], [Book("Rank2SkullUnit", 2)]),
            _ => (new object?[] { Ref(same), null }, new object[] { Book("Rank2SkullUnit") }),
        };
        var version = Api.Version(player);
        var stored = Stored(player);

        var reply = await Post(UpgradeRoutes.RankUp, player, RankUpBody(target, materials, skulls));

        Assert.Equal(key, reply.Error());
        Assert.Equal((version, stored), (Api.Version(player), Stored(player)));
    }

    /// <summary>
    /// The fields for heroes and books have other names here than in the level-up and rank-up
    /// bodies, and no upgradeType is sent.
    /// </summary>
    static object SkillUpBody(UnitSaveData target, object[] heroes, object[] books) => new
    {
        opId = Op(), targetUnitUniqueId = Ref(target), unitVer = target.ver, materialUnitUniqueId = heroes, materialUpBook = books,
    };

    [Fact]
    public async Task A_skill_up_raises_one_open_skill_of_the_servers_choice_for_one_piece_of_the_first_book()
    {
        var target = Hero("Brave Knight", level: 1, rank: 3); // base rank 3: rare books do
        // Takes the first skill out of the choice. The hero needs another skill below its maximum,
        // or there would be nothing to raise.
        target.skillSaveData![0].skillLevel = target.skillSaveData[0].maxLevel;
        var player = await PlayerWith([target], gold: 20_000, items: [(UpgradeRules.SkillBookRare, 2), (UpgradeRules.SkillBookEpic, 1)]);

        var reply = await Post(UpgradeRoutes.SkillUp, player, SkillUpBody(target, [], [Book(UpgradeRules.SkillBookRare), Book(UpgradeRules.SkillBookEpic)]));

        Assert.True(reply.Ok(), reply.ToString());
        var name = reply.GetProperty("upgradeSkill").GetString();
        // The server picks the skill, so its name comes from the reply and its old level from the
        // test's own hero, which the request did not alter.
        var before = target.skillSaveData.Single(s => s.skillName == name);
        Assert.NotEqual(target.skillSaveData[0].skillName, name); // the full skill is never chosen
        var save = Api.Save(player);
        var raised = save.FindUnitSaveDataByUniqueId(target.uniqueId)!.GetSkillByName(name)!;
        Assert.Equal(before.skillLevel + 1, raised.skillLevel);
        Assert.Equal(raised.skillLevel, reply.GetProperty("newLevel").GetInt32());
        // Two books are offered but one piece is used: the rare book comes first and goes from 2
        // to 1, and the epic one stays at 1.
        Assert.Equal((1, 1), (save.inventoryData.GetItemCount(UpgradeRules.SkillBookRare), save.inventoryData.GetItemCount(UpgradeRules.SkillBookEpic)));
        Assert.Equal(20_000 - Data.Value.costs.skillUpCost, save.gameProgress.gold);
    }

    public static TheoryData<string, string> SkillUpRefusals => new()
    {
        { "book below the hero's rarity", UpgradeErrors.MaterialNotEnough },
        { "hero of another base rank", UpgradeErrors.MaterialNotEnough },
        { "hero and book together", "BadRequest" },
        { "no open skill", UpgradeErrors.NoSkillToRaise },
        { "no material", UpgradeErrors.MaterialNotEnough },
    };

    [Theory]
    [MemberData(nameof(SkillUpRefusals))]
    public async Task A_refused_skill_up_changes_nothing(string forgery, string key)
    {
        var target = Hero("Crimson Duelist", rank: 4); // base rank 4: epic books or better
        // With each skill at its maximum, even the fitting epic book of the default request has
        // nothing to raise.
        if (forgery == "no open skill")
            foreach (var s in target.skillSaveData!) s.skillLevel = s.maxLevel;
        // Owned by the player, so it is refused for its base rank of 3 against the target's 4, not
        // for being missing.
        var lowKind = Hero("Brave Knight", level: 30, rank: 3);
        // Both books are owned, so the rare one is turned down for its grade alone.
        var player = await PlayerWith([target, lowKind], items: [(UpgradeRules.SkillBookRare, 1), (UpgradeRules.SkillBookEpic, 1)]);
        // An epic book suits this target by itself, so the pair is refused for being sent
        // together, and as BadRequest where the other rows get an upgrade error. The default sends
        // that book alone, which leaves "no open skill" with only its skills at fault.
        var (heroes, books) = forgery switch
        {
            "book below the hero's rarity" => (Array.Empty<object>(), new[] { Book(UpgradeRules.SkillBookRare) }),
            "hero of another base rank" => ([Ref(lowKind)], []),
            "hero and book together" => ([Ref(lowKind)], [Book(UpgradeRules.SkillBookEpic)]),
            "no material" => ([], []),
            _ => (Array.Empty<object>(), new[] { Book(UpgradeRules.SkillBookEpic) }),
        };
        var version = Api.Version(player);
        var stored = Stored(player);

        var reply = await Post(UpgradeRoutes.SkillUp, player, SkillUpBody(target, heroes, books));

        Assert.Equal(key, reply.Error());
        Assert.Equal((version, stored), (Api.Version(player), Stored(player)));
    }
}
