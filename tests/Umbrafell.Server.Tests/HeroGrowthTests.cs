/*
 * Tests the hero upgrade, craft and lock routes on one server fixture shared by the whole class. A
 * test builds heroes in memory, seeds them into a new player's save, posts a body that names them
 * by unique id and reads the save again. The in-memory heroes keep their first state, so they
 * serve as the "before" against which the stored ones are compared. Refusals and repeats go
 * through two helpers that compare the full save and its version on both sides of the call. In
 * most refusal tests a case name picks the one thing that is spoilt in an otherwise valid request.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Tests;

/// <summary>
/// Skill steals, awakening, promotion, traits, crafts and the hero lock: what the server takes, what it refuses,
/// and that a refusal or a repeat changes nothing.
/// </summary>
public sealed class HeroGrowthTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The server is shared, so tests stay apart only because each makes its own players.
    /// </summary>
    Api Api => fx.Api;

    /// <summary>
    /// Loaded on first use and kept for the class; the unit catalogue below is built from it.
    /// </summary>
    static readonly Lazy<StaticGameData> Data = new(() => StaticDataLoader.Load(StaticDataLoader.DefaultFolder));
    static readonly Lazy<UnitCatalogue> Units = new(() => Data.Value.BuildUnitCatalogue(Data.Value.BuildSkillCatalogue()));

    /// <summary>
    /// Throws on a name the catalogue lacks, so a misspelt hero fails at once.
    /// </summary>
    static UnitBaseStat KindOf(string name) => Units.Value.GetBaseDataForUnit(name)!.unitBaseData.unitBaseStat!;

    /// <summary>
    /// The skills are filled in from the catalogue because the steal tests read them. A new hero
    /// starts at ver 0, which is what the version checks below count from.
    /// </summary>
    static UnitSaveData Hero(string name, int level = 1, int rank = 1, int awaken = 0)
    {
        var hero = new UnitSaveData(name, level, rank, 0, awaken);
        hero.InitializedSkill(Units.Value.GetBaseDataForUnit(name)!);
        return hero;
    }

    /// <summary>
    /// Makes a real account first and then overwrites parts of its save, so everything not set here
    /// stays as a new player has it. The heroes, gold and gems replace what was there, while items
    /// are added to it. Exact item counts in the tests thus rely on a new player owning none of
    /// those items.
    /// </summary>
    async Task<Player> PlayerWith(IEnumerable<UnitSaveData> heroes, long gold = 1_000_000, long gem = 10, params (string Name, int Count)[] items)
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        save.unitSaveData = heroes.ToList();
        save.gameProgress.gold = gold;
        save.gameProgress.gem = gem;
        foreach (var (name, count) in items) save.inventoryData.AddToInventory(new ItemData(name, count, 0, ItemType.General));
        // The dungeon teams and the standby list are emptied as well, so nothing a new player
        // starts with in them remains beside the replaced heroes.
        save.dungeonSaveData = [];
        save.lastUsedDungeonSaveData = new DungeonSaveData(SaveData.LastUsedDungeonKey);
        save.battleStandbyUnits = [];
        fx.Host.Seed.Player(player.Id, save);
        return player;
    }

    /// <summary>
    /// The payload is built with a fixed time, so two texts can differ only where the save does.
    /// </summary>
    string Stored(Player p) => FirestorePayloadBuilderV1.BuildPayloadJson(Api.Save(p), ServerFixture.Start);
    /// <summary>
    /// Reads the save anew on each call and gives null once the hero is gone. A result taken
    /// earlier does not follow later changes, which is why tests fetch the hero again after each
    /// post.
    /// </summary>
    UnitSaveData? Stored(Player p, UnitSaveData hero) => Api.Save(p).FindUnitSaveDataByUniqueId(hero.uniqueId);
    int Count(Player p, string item) => Api.Save(p).inventoryData.GetItemCount(item);

    static object Ref(UnitSaveData hero) => new { uid = hero.uniqueId, equipped = (object?)null };
    /// <summary>
    /// A new id on every call, and so in every body built below. To repeat an operation a test must
    /// send the same body object again; building it twice makes two operations.
    /// </summary>
    static string Op() => Guid.NewGuid().ToString();

    async Task<JsonElement> Post(string route, Player player, object body)
    {
        // A refusal also answers 200 and carries its error in the body, so any other status is a
        // failure for every caller.
        var (status, json) = await Api.PostAsync(route, player, body);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    /// <summary>Posts a body expected to be refused with that key, and checks that neither the save nor its version moved.</summary>
    async Task<JsonElement> Refused(string route, Player player, object body, string key)
    {
        var version = Api.Version(player);
        // The whole save is kept as text, so a change in a place the test did not think of is
        // found too.
        var stored = Stored(player);
        var reply = await Post(route, player, body);
        Assert.False(reply.Ok(), reply.ToString());
        Assert.Equal(key, reply.Error());
        Assert.Equal((version, stored), (Api.Version(player), Stored(player)));
        return reply;
    }

    /// <summary>Posts the same body again and checks the first reply comes back marked as a repeat, with nothing changed.</summary>
    async Task Replayed(string route, Player player, object body, JsonElement first)
    {
        var stored = Stored(player);
        var version = Api.Version(player);
        var again = await Post(route, player, body);
        Assert.True(again.GetProperty("dedup").GetBoolean(), again.ToString());
        // The repeat tells the version of the first reply, even when the save has moved on since.
        Assert.Equal(first.GetProperty("saveVersion").GetInt64(), again.GetProperty("saveVersion").GetInt64());
        Assert.Equal((version, stored), (Api.Version(player), Stored(player)));
    }

    /// <summary>
    /// Uses the hero's own version unless told otherwise. After a change the caller has to pass the
    /// hero as stored, or the request is stale.
    /// </summary>
    static object TargetBody(string type, UnitSaveData target, int? unitVer = null) =>
        new { opId = Op(), upgradeType = type, targetUnitUniqueId = Ref(target), unitVer = unitVer ?? target.ver };

    // Awakening.

    static List<(string itemName, int count)> AwakenPotions(UnitSaveData hero)
    {
        // The row follows from rarity and attribute, the step from the current awakening level. It
        // throws when there is no such step, so callers must not ask for a hero at its limit.
        var kind = KindOf(hero.unitName);
        return AwakenRules.StepPotions(Data.Value.awakening, kind.rarity, kind.attribute, hero.awakenLevel)!.ToList();
    }

    [Fact]
    public async Task An_awakening_takes_the_potions_of_the_heros_row_once_per_operation()
    {
        // Rank 3 with awakening 1 leaves room for a step, since the level may rise as far as the
        // rank.
        var target = Hero("Brave Knight", level: 1, rank: 3, awaken: 1);
        var potions = AwakenPotions(target);
        // One more of each potion than the step costs, so exactly one of each must remain.
        var player = await PlayerWith([target], items: [.. potions.Select(p => (p.itemName, p.count + 1))]);
        var body = TargetBody("awaken", target);

        var reply = await Post(UpgradeRoutes.Awaken, player, body);

        Assert.True(reply.Ok(), reply.ToString());
        var after = Stored(player, target)!;
        Assert.Equal((2, 1), (after.awakenLevel, after.ver));
        Assert.All(potions, p => Assert.Equal(1, Count(player, p.itemName)));
        // Gold stays at the default amount: this step is paid in potions only.
        Assert.Equal(1_000_000, Api.Save(player).gameProgress.gold);
        await Replayed(UpgradeRoutes.Awaken, player, body, reply);
    }

    /// <summary>
    /// The case names are matched as plain text in the test. A misspelt one would fall through to
    /// the valid request and fail there for not being refused.
    /// </summary>
    public static TheoryData<string, string> AwakenRefusals => new()
    {
        { "awakening at the rank", UpgradeErrors.ReachedMax },
        { "one potion short", UpgradeErrors.MaterialNotEnough },
        { "stale version", UpgradeErrors.TryAgainLater },
        { "another player's hero", UpgradeErrors.TryAgainLater },
    };

    [Theory]
    [MemberData(nameof(AwakenRefusals))]
    public async Task A_refused_awakening_changes_nothing(string forgery, string key)
    {
        var target = Hero("Brave Knight", rank: 3, awaken: forgery == "awakening at the rank" ? 3 : 0);
        // A hero at its limit has no next step to price, so the potions are not looked up.
        var potions = forgery == "awakening at the rank" ? [] : AwakenPotions(target);
        var other = await PlayerWith([Hero("Brave Knight", rank: 3)]);
        // Only the first potion is one short and the others are met, so a check that looks at the
        // total or at just some of the row would be caught.
        var player = await PlayerWith([target], items: [.. potions.Select((p, i) => (p.itemName, i == 0 && forgery == "one potion short" ? p.count - 1 : p.count))]);
        // The hero is at ver 0, so 2 is not its version. The other player's hero has the same name
        // and rank as a valid one, and only its id is foreign.
        var body = forgery switch
        {
            "stale version" => TargetBody("awaken", target, unitVer: 2),
            "another player's hero" => TargetBody("awaken", Api.Save(other).unitSaveData![0]),
            _ => TargetBody("awaken", target),
        };
        await Refused(UpgradeRoutes.Awaken, player, body, key);
    }

    // Traits.

    static object TraitBody(UnitSaveData target, int statIndex, string stone) => new
    {
        opId = Op(), upgradeType = "trait", targetUnitUniqueId = Ref(target), unitVer = target.ver, statIndex, materialItemName = stone,
    };

    [Fact]
    public async Task A_trait_step_raises_the_track_at_its_position_for_the_attributes_stones_and_a_reset_keeps_them_spent()
    {
        var target = Hero("Rookie Swordsman"); // water
        // Two steps are already taken, so the next costs entry 2 of the table, the third one.
        target.SetTraitLevel(TraitStat.Dexterity, 2);
        var table = Data.Value.traits;
        var cost = table.costPerStep[2];
        string stone = SbTraitData.MakeStoneItemId(UnitAttribute.Water, cost.size);
        var player = await PlayerWith([target], items: (stone, cost.count + 3));
        // The request names the track by its position in the table, which need not equal the
        // number of the stat.
        int track = table.tracks.FindIndex(t => t.stat == TraitStat.Dexterity);
        var body = TraitBody(target, track, stone);

        var reply = await Post(UpgradeRoutes.Trait, player, body);

        Assert.True(reply.Ok(), reply.ToString());
        var after = Stored(player, target)!;
        // The level goes from 2 to 3, the total is the same since no other track is raised, and
        // the hero's version moves to 1.
        Assert.Equal((3, 3, 1), (after.GetTraitLevel(TraitStat.Dexterity), after.GetTotalTraitLevel(), after.ver));
        Assert.Equal(3, Count(player, stone));
        await Replayed(UpgradeRoutes.Trait, player, body, reply);

        // Built from the stored hero at ver 1; the in-memory one is still at 0 and would be stale.
        var reset = await Post(UpgradeRoutes.TraitReset, player, TargetBody("traitReset", after));
        Assert.True(reset.Ok(), reset.ToString());
        after = Stored(player, target)!;
        Assert.Equal((0, 2), (after.GetTotalTraitLevel(), after.ver));
        Assert.Equal(3, Count(player, stone));
        // With all tracks at zero there is nothing left to reset, and the refusal must not raise
        // the version.
        await Refused(UpgradeRoutes.TraitReset, player, TargetBody("traitReset", after), UpgradeErrors.TraitResetFailed);
    }

    public static TheoryData<string, string> TraitRefusals => new()
    {
        { "total at forty", UpgradeErrors.StatInvalid },
        { "stones short", UpgradeErrors.MaterialNotEnough },
        { "another attribute's stone", UpgradeErrors.MaterialNotEnough },
        { "a track past the table", UpgradeErrors.StatInvalid },
        { "the track's last step", UpgradeErrors.StatInvalid },
    };

    [Theory]
    [MemberData(nameof(TraitRefusals))]
    public async Task A_refused_trait_step_changes_nothing(string forgery, string key)
    {
        var table = Data.Value.traits;
        var target = Hero("Rookie Swordsman");
        // Four stats at 10 each give the total of 40 at which no further step is taken on any
        // track.
        if (forgery == "total at forty")
            for (int i = 0; i < 4; i++) target.SetTraitLevel((TraitStat)i, 10);
        // The track has as many steps as this array has entries, so the level is set to its very
        // end.
        if (forgery == "the track's last step") target.SetTraitLevel(table.tracks[0].stat, table.tracks[0].increasePerStep.Length);
        string water = SbTraitData.MakeStoneItemId(UnitAttribute.Water, StoneSize.Small);
        string fire = SbTraitData.MakeStoneItemId(UnitAttribute.Fire, StoneSize.Small);
        int need = table.costPerStep[0].count;
        // There are 99 of the fire stones as well, so the case with the wrong attribute fails on
        // the kind of stone and not on the number.
        var player = await PlayerWith([target], items: [(water, forgery == "stones short" ? need - 1 : 99), (fire, 99)]);
        // The number of tracks is the first position past the end, the smallest one that must be
        // refused.
        int track = forgery switch { "a track past the table" => table.tracks.Count, "total at forty" => 5, _ => 0 };
        await Refused(UpgradeRoutes.Trait, player, TraitBody(target, track, forgery == "another attribute's stone" ? fire : water), key);
    }

    // Crafts.

    static object PotionCraft(string name, int count) => new { opId = Op(), selectPotionName = name, craftCount = count };
    /// <summary>
    /// Differs from the potion body in the field that names the source, so each body fits only its
    /// own route.
    /// </summary>
    static object StoneCraft(string name, int count) => new { opId = Op(), selectStoneName = name, craftCount = count };

    [Fact]
    public async Task Ten_potions_or_stones_of_a_tier_make_one_of_the_next_for_gold()
    {
        // The gold is exactly the price of the two crafts together, so the zero checked at the end
        // proves both were charged in full.
        var player = await PlayerWith([Hero("Rookie Swordsman")], gold: 120_000,
            items: [("FirePotion_Small", 25), ("FirePotion_Medium", 3), ("Earth_SkillStone_Medium", 10)]);
        var body = PotionCraft("FirePotion_Small", 2);

        var reply = await Post(UpgradeRoutes.AwakenCraftPotion, player, body);
        var stones = await Post(UpgradeRoutes.SkillStoneCraft, player, StoneCraft("Earth_SkillStone_Medium", 1));

        Assert.True(reply.Ok() && stones.Ok(), $"{reply} {stones}");
        // Two crafts use 2 x 10 = 20 of the 25 small potions and add 2 to the 3 medium ones, which
        // leaves 5 of each.
        Assert.Equal((5, 5), (Count(player, "FirePotion_Small"), Count(player, "FirePotion_Medium")));
        Assert.Equal((0, 1), (Count(player, "Earth_SkillStone_Medium"), Count(player, "Earth_SkillStone_Large")));
        Assert.Equal(0, Api.Save(player).gameProgress.gold);
        // The stone craft came in between, so this also shows that an earlier operation is still
        // recognised after a later one.
        await Replayed(UpgradeRoutes.AwakenCraftPotion, player, body, reply);
    }

    /// <summary>
    /// The cases sent with a bad source or a count of zero own at least ten of what they name, so
    /// the refusal comes from the request and not from missing material. The medium stones are also
    /// enough for their craft, and only the gold of 50,000 falls short.
    /// </summary>
    [Theory]
    [InlineData("potion", "FirePotion_Small", 3, CraftRules.MaterialNotEnough)]   // 25 owned is short of thirty
    [InlineData("potion", "FirePotion_Large", 1, CraftRules.BadRequest)]
    [InlineData("potion", "FirePotion_Small", 0, CraftRules.BadRequest)]
    [InlineData("potion", "Earth_SkillStone_Small", 1, CraftRules.BadRequest)]
    [InlineData("stone", "Earth_SkillStone_Medium", 1, CraftRules.GoldNotEnough)]
    [InlineData("stone", "Neutral_SkillStone_Small", 1, CraftRules.BadRequest)]
    public async Task A_refused_craft_changes_nothing_and_puts_its_key_in_the_detail(string kind, string source, int count, string key)
    {
        var player = await PlayerWith([Hero("Rookie Swordsman")], gold: 50_000,
            items: [("FirePotion_Small", 25), ("FirePotion_Large", 10), ("Earth_SkillStone_Small", 10), ("Earth_SkillStone_Medium", 10), ("Neutral_SkillStone_Small", 10)]);
        // The kind picks the route and the body together, so a skill stone sent as a potion
        // reaches the potion route under the potion field.
        var (route, body) = kind == "potion" ? (UpgradeRoutes.AwakenCraftPotion, PotionCraft(source, count)) : (UpgradeRoutes.SkillStoneCraft, StoneCraft(source, count));
        var reply = await Refused(route, player, body, key);
        Assert.Equal(key, reply.GetProperty("errorDetail").GetString());
    }

    // Skill steals.

    static object StealBody(UnitSaveData target, UnitSaveData material) => new
    {
        opId = Op(), upgradeType = "stealSkill", targetUnitUniqueId = Ref(target), stealUnitUniqueId = Ref(material), unitVer = target.ver,
    };

    [Fact]
    public async Task A_steal_eats_the_material_for_a_gem_and_the_stolen_skill_can_be_removed_again()
    {
        var target = Hero("Rookie Swordsman");
        var material = Hero("Brave Knight", rank: 3);
        // The server picks which skill is stolen, so the test can only ask that it is one of the
        // candidates the rules allow.
        var candidates = StealRules.Candidates(target, material).Select(s => s.skillName).ToList();
        // Guards the setup: without a candidate the steal would be refused and the failure would
        // be harder to read.
        Assert.NotEmpty(candidates);
        var player = await PlayerWith([target, material], gem: 3);
        var body = StealBody(target, material);

        var reply = await Post(UpgradeRoutes.StealSkill, player, body);

        Assert.True(reply.Ok(), reply.ToString());
        var name = reply.GetProperty("upgradeSkill").GetString()!;
        Assert.Contains(name, candidates);
        var after = Stored(player, target)!;
        // A stolen skill is added at the end of the list, marked as stolen and at level 1.
        var learnt = after.skillSaveData!.Last();
        Assert.Equal((name, true, 1, 1), (learnt.skillName, learnt.isSteal, learnt.skillLevel, after.ver));
        // The material hero is used up by the steal.
        Assert.Null(Stored(player, material));
        Assert.Equal(2, Api.Save(player).gameProgress.gem);
        await Replayed(UpgradeRoutes.StealSkill, player, body, reply);

        // Reads the stored hero at the moment of the call, so both uses send ver 1. The hero is
        // named here by its plain id and not by the object the other routes take.
        object Remove(string skill) => new { opId = Op(), upgradeType = "removeStolenSkill", targetUnitUniqueId = after.uniqueId, skillName = skill, unitVer = after.ver };
        // The first skill is the hero's own, and only a stolen one can be removed.
        await Refused(UpgradeRoutes.RemoveStolenSkill, player, Remove(after.skillSaveData![0].skillName), UpgradeErrors.TryAgainLater);
        var removed = await Post(UpgradeRoutes.RemoveStolenSkill, player, Remove(name));
        Assert.True(removed.Ok(), removed.ToString());
        after = Stored(player, target)!;
        // The in-memory target never learnt the skill, so its count is the one to return to. The
        // version is 2, one for the steal and one for the removal; the refused try added none.
        Assert.Equal((target.skillSaveData!.Count, 2), (after.skillSaveData!.Count, after.ver));
        Assert.Null(after.GetSkillByName(name));
    }

    /// <summary>
    /// Several causes share one key, since a hero that cannot serve as material is reported as
    /// missing material.
    /// </summary>
    public static TheoryData<string, string> StealRefusals => new()
    {
        { "stealing from itself", UpgradeErrors.MaterialNotEnough },
        { "a same-named hero", UpgradeErrors.MaterialNotEnough },
        { "a locked material", UpgradeErrors.MaterialNotEnough },
        { "another player's hero", UpgradeErrors.MaterialNotEnough },
        { "skills already full", UpgradeErrors.NoSkillToRaise },
        { "no gem", UpgradeErrors.GemNotEnough },
    };

    [Theory]
    [MemberData(nameof(StealRefusals))]
    public async Task A_refused_steal_changes_nothing(string forgery, string key)
    {
        var target = Hero("Rookie Swordsman");
        if (forgery == "skills already full")
        {
            // Six skills of its own (equipment skills aside) leave no room for a seventh.
            var model = target.skillSaveData![0];
            // Adds copies of the first skill until six count as the hero's own. Each gets a name
            // from the list's length, so no two fillers are alike.
            while (StealRules.OwnSkillCount(target) < 6)
                target.skillSaveData.Add(new SkillSaveData(model) { skillName = $"Filler{target.skillSaveData.Count}" });
        }
        // The same hero by name but with an id of its own, so this case differs from stealing from
        // itself.
        var twin = Hero("Rookie Swordsman");
        var material = Hero("Brave Knight", rank: 3);
        material.isLocked = forgery == "a locked material";
        // Of the same kind and rank as the valid material, so only its owner can be the reason for
        // the refusal.
        var other = await PlayerWith([Hero("Brave Knight", rank: 3)]);
        var player = await PlayerWith([target, twin, material], gem: forgery == "no gem" ? 0 : 5);
        var from = forgery switch
        {
            "stealing from itself" => target,
            "a same-named hero" => twin,
            "another player's hero" => Api.Save(other).unitSaveData![0],
            _ => material,
        };
        await Refused(UpgradeRoutes.StealSkill, player, StealBody(target, from), key);
    }

    // Promotion.

    static SbPromotionData Recipe => Data.Value.promotions.promotionData[0];

    /// <summary>The recipe's target and one hero per material condition, each at exactly its minimums.</summary>
    static (UnitSaveData Target, List<UnitSaveData> Materials) PromotionParty()
    {
        // Exactly at the minimums, so that lowering any value by one in the refusal test breaks
        // its condition.
        var c = Recipe.targetCondition;
        var target = Hero(c.unitName, c.requiredLevel, c.requiredRank, c.requiredAwaken);
        var materials = Recipe.materialConditions.Select(m => Hero(m.unitName, m.requiredLevel, m.requiredRank, m.requiredAwaken)).ToList();
        return (target, materials);
    }

    /// <summary>
    /// The ids go out in the order given and with doubles kept, since the tests use both.
    /// </summary>
    static object PromoteBody(UnitSaveData target, IEnumerable<UnitSaveData> materials) => new
    {
        opId = Op(), upgradeType = "promote", targetUnitUniqueId = Ref(target), unitVer = target.ver, materialUnitIds = materials.Select(Ref).ToArray(),
    };

    [Fact]
    public async Task A_promotion_replaces_the_target_and_materials_with_the_recipes_result_for_its_price()
    {
        var (target, materials) = PromotionParty();
        // The price follows from the base rank of the result, not from the target.
        long price = PromotionRules.Price(KindOf(Recipe.resultUnitName).baseRank);
        // The 7 extra gold must be all that is left.
        var player = await PlayerWith([target, .. materials], gold: price + 7);
        // Done in place after seeding, so the save and the request list the materials in different
        // orders.
        materials.Reverse(); // any order meets the recipe
        var body = PromoteBody(target, materials);

        var reply = await Post(UpgradeRoutes.Promote, player, body);

        Assert.True(reply.Ok(), reply.ToString());
        var save = Api.Save(player);
        var id = reply.GetProperty("newUnitUid").GetString()!;
        var made = save.FindUnitSaveDataByUniqueId(id)!;
        // The result starts afresh at level 1, its own base rank and no awakening; nothing is
        // carried over from the target.
        Assert.Equal((Recipe.resultUnitName, 1, KindOf(Recipe.resultUnitName).baseRank, 0), (made.unitName, made.level, made.rank, made.awakenLevel));
        Assert.Equal((Recipe.resultUnitName, price, materials.Count), (reply.GetProperty("resultUnitName").GetString(), reply.GetProperty("goldCost").GetInt64(), reply.GetProperty("removedMaterialCount").GetInt32()));
        // The new hero is the only one left, so the target and all materials are gone.
        Assert.Equal([made], save.unitSaveData!);
        Assert.Equal(7, save.gameProgress.gold);
        Assert.True(save.codexUnitProgressData.IsKnownUnit(Recipe.resultUnitName));
        await Replayed(UpgradeRoutes.Promote, player, body, reply);
    }

    public static TheoryData<string, string> PromoteRefusals => new()
    {
        { "a material below its condition", UpgradeErrors.MaterialNotEnough },
        { "one material missing", UpgradeErrors.MaterialNotEnough },
        { "a locked material", UpgradeErrors.MaterialNotEnough },
        { "the same material twice", UpgradeErrors.MaterialNotEnough },
        { "a locked target", UpgradeErrors.CannotPromote },
        { "the target below its condition", UpgradeErrors.CannotPromote },
        { "a hero without a recipe", UpgradeErrors.CannotPromote },
        { "not enough gold", UpgradeErrors.GoldNotEnough },
    };

    [Theory]
    [MemberData(nameof(PromoteRefusals))]
    public async Task A_refused_promotion_changes_nothing(string forgery, string key)
    {
        var (target, materials) = PromotionParty();
        // The flaws are set before the save is seeded, so the server sees them in its own data and
        // not merely in the request.
        switch (forgery)
        {
            case "a material below its condition": materials[^1].awakenLevel--; break;
            case "a locked material": materials[0].isLocked = true; break;
            case "a locked target": target.isLocked = true; break;
            case "the target below its condition": target.level--; break;
        }
        var plain = Hero("Rookie Swordsman");
        // The plain hero belongs to the player, so the case without a recipe is refused for the
        // hero's kind and not for its owner. The gold is ample in all cases but the one about
        // gold.
        var player = await PlayerWith([target, plain, .. materials], gold: forgery == "not enough gold" ? 10 : 10_000_000);
        // Taking one is short only while the recipe has two or more material conditions. Sending
        // one hero twice must not let it fill two places.
        IEnumerable<UnitSaveData> sent = forgery switch
        {
            "one material missing" => materials.Take(1),
            "the same material twice" => [materials[0], materials[0]],
            _ => materials,
        };
        await Refused(UpgradeRoutes.Promote, player, PromoteBody(forgery == "a hero without a recipe" ? plain : target, sent), key);
    }

    // The hero lock.

    [Fact]
    public async Task The_lock_flips_on_the_server_and_a_locked_hero_is_no_material()
    {
        var target = Hero("Rookie Swordsman");
        var material = Hero("Village Guard");
        var other = await PlayerWith([Hero("Hedge Archer")]);
        var player = await PlayerWith([target, material], items: (UpgradeRules.LevelUpBookWater, 1));
        // Read after seeding, so the toggle below must be exactly one step on.
        long version = Api.Version(player);

        var locked = await Post(UnitLockRoutes.LockToggle, player, new { targetUnitUniqueId = Ref(material) });

        Assert.True(locked.Ok(), locked.ToString());
        Assert.Equal((material.uniqueId, true, version + 1), (locked.GetProperty("uniqueId").GetString(), locked.GetProperty("isLocked").GetBoolean(), locked.GetProperty("saveVersion").GetInt64()));
        // The toggle raises the version of the save but not that of the hero, so an upgrade
        // request prepared with the hero's ver stays current.
        Assert.Equal((true, 0), (Stored(player, material)!.isLocked, Stored(player, material)!.ver));
        var levelUp = new
        {
            opId = Op(), tdVersion = 1, upgradeType = "levelUp", targetUnitUniqueId = Ref(target), unitVer = 0,
            materialUnitIds = new[] { Ref(material) }, itemUses = Array.Empty<object>(),
        };
        // The lock is read from the save: nothing in this request says that the material is
        // locked.
        await Refused(UpgradeRoutes.LevelUp, player, levelUp, UpgradeErrors.MaterialNotEnough);
        // A foreign hero has its own key on this route, unlike the upgrade routes above, which
        // answer with a retry or missing material.
        await Refused(UnitLockRoutes.LockToggle, player, new { targetUnitUniqueId = Ref(Api.Save(other).unitSaveData![0]) }, UpgradeErrors.UnitNotFound);

        // The same body as the first toggle. It carries no operation id, so sending it again flips
        // the lock back and does not count as a repeat.
        var unlocked = await Post(UnitLockRoutes.LockToggle, player, new { targetUnitUniqueId = Ref(material) });
        Assert.False(unlocked.GetProperty("isLocked").GetBoolean());
        Assert.False(Stored(player, material)!.isLocked);
    }
}
