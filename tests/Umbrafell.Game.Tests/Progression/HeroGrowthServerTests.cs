/*
 * Runs the hero-growth flows of a device against a local server shared by the class, and compares
 * both saves after each outcome. A test builds heroes with Hero, plants them with gold, gems and
 * items on both sides through Seed, and only then looks them up with Roster, since the flows work
 * on roster heroes. Each flow runs through device.Await and gives back a result with a message
 * key. The first test is one long story on a single save, where every step starts from what the
 * last one left; the others cover refusals.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;
using static Umbrafell.Game.Tests.Progression.UpgradeDevice;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>
/// Steals, awakening, promotion, traits, crafts and the lock from the device against the real local server: after
/// every accepted change both saves are equal at the same version, and a refusal changes neither and names its key.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroGrowthServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    static StaticGameData Data => UnitDataManager.Instance!.Data;

    /// <summary>
    /// Reads the device's side only; SameOnBothSides is what ties it to the server.
    /// </summary>
    static long Count(StageDevice device, string item) => device.Save.inventoryData.GetItemCount(item);

    [Fact]
    public void Every_accepted_growth_leaves_the_device_and_the_server_with_the_same_save_and_version()
    {
        using var device = new StageDevice(server);
        // The recipe comes from the game data, and the heroes below are built exactly at its
        // required level, rank and awakening, so the test follows the table if it changes.
        var recipe = Data.promotions.promotionData[0];
        var c = recipe.targetCondition;
        var promoted = Hero(c.unitName, c.requiredLevel, c.requiredRank, c.requiredAwaken);
        var promoteFood = recipe.materialConditions.Select(m => Hero(m.unitName, m.requiredLevel, m.requiredRank, m.requiredAwaken)).ToList();
        var target = Hero("Rookie Swordsman");  // water
        var stealFood = Hero("Brave Knight", rank: 3);
        var awakened = Hero("Brave Knight", rank: 3, awaken: 1);
        // The step is looked up by the present awakening level, 1. Exactly its potions are seeded,
        // so each must be at zero after the awakening.
        var potions = AwakenRules.StepPotions(Data.awakening, Roster0(awakened).rarity, Roster0(awakened).attribute, 1)!;
        Seed(server, device, [target, stealFood, awakened, promoted, .. promoteFood], gold: 10_000_000, gem: 3,
            [.. potions, ("Water_SkillStone_Small", 40), ("WaterPotion_Small", 25)]);
        var reported = new List<UnitUpgradeType>();
        var context = UnitDataManager.Instance!.Context;
        // The handler sits on a context shared with other tests. It is swapped for a recorder here
        // and must go back whatever happens.
        var missions = context.UnitUpgraded;
        context.UnitUpgraded = (_, t, _) => reported.Add(t);
        try
        {
            // A steal: the skill the server named joins last, marked stolen; the material and a gem are gone.
            var hero = Roster(target.uniqueId!);
            var material = Roster(stealFood.uniqueId!);
            // Collected before the steal, because afterwards the material is gone and the hero
            // already has the skill.
            var offered = StealRules.Candidates(hero.unitSaveData, material.unitSaveData).Select(s => s.skillName).ToList();
            var steal = device.Await(() => HeroGrowthFlow.StealSkillAsync(hero, material));
            Assert.True(steal.Ok, steal.MessageKey);
            var stolen = hero.unitSaveData.skillSaveData![^1];
            Assert.True(stolen.isSteal);
            Assert.Contains(stolen.skillName, offered);
            // The index counts within the material's own skills, not within the hero's list, where
            // the stolen one stands last.
            Assert.Equal(material.baseStatAndSkillData.GetSkillIndexByName(stolen.skillName), steal.SkillIndex);
            Assert.Null(HeroRoster.FindUnitDataById(stealFood.uniqueId));
            // One of the three seeded gems is spent.
            Assert.Equal(2, device.Save.gameProgress.gem);
            SameOnBothSides(device);

            var removal = device.Await(() => HeroGrowthFlow.RemoveStolenSkillAsync(hero, stolen.skillName));
            Assert.True(removal.Ok, removal.MessageKey);
            // The same hero object is read after each flow without a new lookup, so the flows have
            // to change the roster's hero in place.
            Assert.Null(hero.unitSaveData.GetSkillByName(stolen.skillName));
            SameOnBothSides(device);

            // An awakening spends its row's potions and no gold.
            var awaken = device.Await(() => HeroGrowthFlow.AwakenAsync(Roster(awakened.uniqueId!)));
            Assert.True(awaken.Ok, awaken.MessageKey);
            Assert.Equal(2, Roster(awakened.uniqueId!).unitSaveData.awakenLevel);
            Assert.All(potions, p => Assert.Equal(0, Count(device, p.itemName)));
            SameOnBothSides(device);

            // Two strength steps add their increases to the flat bonus; a reset takes them off again.
            float strength = hero.bonusStats.strength;
            // The bonus before the first step is kept above; both the sum after two steps and the
            // reset are measured from it.
            var track = Data.traits.tracks.First(t => t.stat == TraitStat.Strength);
            for (int step = 0; step < 2; step++)
            {
                var trait = device.Await(() => HeroGrowthFlow.TraitStepAsync(hero, TraitStat.Strength));
                Assert.True(trait.Ok, trait.MessageKey);
                SameOnBothSides(device);
            }
            Assert.Equal(2, hero.unitSaveData.GetTraitLevel(TraitStat.Strength));
            // Compared to three decimals, as float additions need not match exactly. From level 0,
            // the two steps take the first two increases of the track.
            Assert.Equal(strength + track.increasePerStep[0] + track.increasePerStep[1], hero.bonusStats.strength, 3);
            var reset = device.Await(() => HeroGrowthFlow.TraitResetAsync(hero));
            Assert.True(reset.Ok, reset.MessageKey);
            // The reset must give back the exact starting bonus, without a tolerance.
            Assert.Equal((0, strength), (hero.unitSaveData.GetTotalTraitLevel(), hero.bonusStats.strength));
            SameOnBothSides(device);

            // Crafts: ten of a tier into one of the next, for the tier's gold.
            long gold = device.Save.gameProgress.gold;
            // Two crafts take 20 of the 25 small potions, leave 5, make 2 medium ones and cost
            // 20,000 gold, 10,000 for each.
            var potionCraft = device.Await(() => HeroGrowthFlow.CraftAsync(CraftKind.Potion, "WaterPotion_Small", 2));
            Assert.Equal((true, HeroGrowthFlow.SynthesisSuccess), (potionCraft.Ok, potionCraft.MessageKey));
            Assert.Equal((5L, 2L, gold - 20_000), (Count(device, "WaterPotion_Small"), Count(device, "WaterPotion_Medium"), device.Save.gameProgress.gold));
            SameOnBothSides(device);
            // Counted afresh, because the trait steps may have spent some of the forty seeded
            // stones.
            long stones = Count(device, "Water_SkillStone_Small");
            var stoneCraft = device.Await(() => HeroGrowthFlow.CraftAsync(CraftKind.SkillStone, "Water_SkillStone_Small", 1));
            Assert.True(stoneCraft.Ok, stoneCraft.MessageKey);
            Assert.Equal((stones - 10, 1L), (Count(device, "Water_SkillStone_Small"), Count(device, "Water_SkillStone_Medium")));
            SameOnBothSides(device);

            // A promotion: the target and materials go, the server's new hero comes with its id and codex entry.
            gold = device.Save.gameProgress.gold;
            // Materials are passed in the order of the recipe's conditions, each looked up anew in
            // the roster.
            var promotion = device.Await(() => HeroGrowthFlow.PromoteAsync(Roster(promoted.uniqueId!), [.. promoteFood.Select(m => Roster(m.uniqueId!))], recipe));
            Assert.True(promotion.Ok, promotion.MessageKey);
            var made = promotion.NewHero!;
            Assert.Equal((recipe.resultUnitName, 1), (made.unitSaveData.unitName, made.unitSaveData.level));
            // The result must be the very object the roster holds; a separate copy would drift
            // from the save at the next change.
            Assert.Same(made, HeroRoster.FindUnitDataById(made.unitSaveData.uniqueId));
            Assert.All(promoteFood.Append(promoted), h => Assert.Null(HeroRoster.FindUnitDataById(h.uniqueId)));
            Assert.Equal(gold - HeroGrowthFlow.PromotionPrice(recipe), device.Save.gameProgress.gold);
            SameOnBothSides(device);

            // Steal, awakening and trait steps count for the missions; removal, reset and promotion do not.
            Assert.Equal([UnitUpgradeType.SkillSteal, UnitUpgradeType.Awaken, UnitUpgradeType.Traits, UnitUpgradeType.Traits], reported);
        }
        finally
        {
            // Runs even when an assertion above fails, so later tests report to the real handler
            // again.
            context.UnitUpgraded = missions;
        }
    }

    /// <summary>
    /// Looks up the base stats by kind, so it works on a hero that has not been seeded into the
    /// roster yet.
    /// </summary>
    static UnitBaseStat Roster0(UnitSaveData hero) => UnitDataManager.Instance!.GetBaseDataForUnit(hero.unitName)!.unitBaseData.unitBaseStat!;

    [Fact]
    public void A_refusal_changes_neither_side_and_names_its_message()
    {
        using var device = new StageDevice(server);
        var target = Hero("Rookie Swordsman");
        var twin = Hero("Rookie Swordsman");
        var material = Hero("Brave Knight", rank: 3);
        // Awakening 3 at rank 3 is as far as the rank allows.
        var capped = Hero("Brave Knight", rank: 3, awaken: 3);
        var recipe = Data.promotions.promotionData[0];
        var c = recipe.targetCondition;
        var promoted = Hero(c.unitName, c.requiredLevel, c.requiredRank, c.requiredAwaken);
        // Materials of the right kinds at level 1: the device sends them, the server finds them short.
        var weak = recipe.materialConditions.Select(m => Hero(m.unitName)).ToList();
        // No gems and nine potions: each falls one short of what a steal or a craft needs. No
        // skill stones are seeded, so a trait step falls short as well.
        Seed(server, device, [target, twin, material, capped, promoted, .. weak], gold: 1_000_000, gem: 0,
            ("WaterPotion_Small", 9));
        long before = device.Save.serverSaveVersion;
        // Looks the hero up when a case runs, not when the table is built.
        UnitData R(UnitSaveData h) => Roster(h.uniqueId!);

        // The cases share one save and can stand in any order, because a refusal must leave
        // everything as it found it. Each is labelled, so a wrongly accepted one names itself when
        // the test fails.
        var cases = new (string Why, Func<Task<UpgradeResult>> Click, string Key)[]
        {
            ("no gem", () => HeroGrowthFlow.StealSkillAsync(R(target), R(material)), UpgradeErrors.GemNotEnough),
            ("awakening at the rank", () => HeroGrowthFlow.AwakenAsync(R(capped)), UpgradeErrors.ReachedMax),
            ("materials below the recipe", () => HeroGrowthFlow.PromoteAsync(R(promoted), [.. weak.Select(R)], recipe), UpgradeErrors.MaterialNotEnough),
            ("a craft of fewer than ten", () => HeroGrowthFlow.CraftAsync(CraftKind.Potion, "WaterPotion_Small", 1), CraftRules.MaterialNotEnough),
            ("a Large tier as source", () => HeroGrowthFlow.CraftAsync(CraftKind.SkillStone, "Water_SkillStone_Large", 1), CraftRules.BadRequest),
            ("stones short", () => HeroGrowthFlow.TraitStepAsync(R(target), TraitStat.Strength), TraitRules.MaterialNotEnough),
            ("a reset with nothing to reset", () => HeroGrowthFlow.TraitResetAsync(R(target)), UpgradeErrors.TraitResetFailed),
            ("a skill of its own", () => HeroGrowthFlow.RemoveStolenSkillAsync(R(target), R(target).unitSaveData.skillSaveData![0].skillName), UpgradeErrors.TryAgainLater),
        };
        foreach (var (why, click, key) in cases)
        {
            var result = device.Await(click);
            Assert.False(result.Ok, why);
            Assert.Equal(key, result.MessageKey);
            // The version is compared with the one before the first case, so even a change that
            // was later undone would show if it had raised it.
            Assert.Equal(before, device.Save.serverSaveVersion);
            SameOnBothSides(device);
        }

        // Past the 40 total the device stops before asking.
        R(target).unitSaveData.SetTraitLevel(TraitStat.Quickness, TraitRules.MaxTotalLevel);
        // The total is filled with another stat, on the device only. The hero has no stones
        // either, and the case above was refused for that, so this key shows the limit is checked
        // before the stones.
        Assert.Equal(TraitRules.TotalLimitReached, device.Await(() => HeroGrowthFlow.TraitStepAsync(R(target), TraitStat.Strength)).MessageKey);
        // Taken back, since the server never had this level.
        R(target).unitSaveData.SetTraitLevel(TraitStat.Quickness, 0);
    }

    [Fact]
    public void A_trait_step_the_server_refuses_asks_to_try_again_and_a_refused_reset_logs_its_detail()
    {
        using var device = new StageDevice(server);
        var target = Hero("Rookie Swordsman");  // water
        Seed(server, device, [target], gold: 0, gem: 0);
        var hero = Roster(target.uniqueId!);
        // Stones only the device believes it holds: the server answers "Material_NotEnough", the player reads the retry.
        var stone = SbTraitData.MakeStoneItemId(UnitAttribute.Water, Data.traits.costPerStep[0].size);
        // Only the device's inventory gets the stones, which carries the step past the device's
        // own check and on to the server.
        device.Save.inventoryData.AddToInventory(new ItemData(stone, 99, 0, ItemType.General));
        var step = device.Await(() => HeroGrowthFlow.TraitStepAsync(hero, TraitStat.Strength));
        Assert.Equal((false, UpgradeErrors.TryAgainLater), (step.Ok, step.MessageKey));
        Assert.Equal(0, hero.unitSaveData.GetTotalTraitLevel());
        // The false stones must go before the final comparison, or the two saves would differ by
        // them.
        device.Save.inventoryData.RemoveItem(stone, 99);

        // The hero has no trait levels, so there is nothing to reset and the server refuses.
        var reset = device.Await(() => HeroGrowthFlow.TraitResetAsync(hero));
        Assert.Equal(UpgradeErrors.TraitResetFailed, reset.MessageKey);
        Assert.True(device.Logged("[TraitReset][ERR] opId="));
        SameOnBothSides(device);
    }

    [Fact]
    public void A_locked_hero_is_refused_as_a_material_and_a_second_tap_in_flight_sends_nothing()
    {
        using var device = new StageDevice(server);
        var target = Hero("Rookie Swordsman");
        var material = Hero("Brave Knight", rank: 3);
        Seed(server, device, [target, material], gold: 0, gem: 5);
        var hero = Roster(material.uniqueId!);

        // Both toggles start before either is awaited, so the second meets the first still under
        // way. It gives null, which is neither a success nor a refusal.
        var (first, second) = device.Await(async () =>
        {
            var a = HeroLockFlow.ToggleAsync(hero);
            var b = HeroLockFlow.ToggleAsync(hero);
            return (await a, await b);
        });
        Assert.Equal((true, HeroLockFlow.Locked), first);
        Assert.Null(second);
        // Had the second tap been sent as well, it could have toggled the lock off again.
        Assert.True(device.ServerSave.FindUnitSaveDataByUniqueId(material.uniqueId!)!.isLocked);
        SameOnBothSides(device);

        long version = device.Save.serverSaveVersion;
        // Five gems are at hand, so the refusal comes from the locked material and not from the
        // price.
        var steal = device.Await(() => HeroGrowthFlow.StealSkillAsync(Roster(target.uniqueId!), hero));
        Assert.Equal((false, UpgradeErrors.MaterialNotEnough), (steal.Ok, steal.MessageKey));
        Assert.Equal(version, device.Save.serverSaveVersion);
        SameOnBothSides(device);

        // A hero the server does not hold: the toggle is refused and the lock goes back.
        var stranger = HeroRoster.Instance.CreateUnitDataAndReturn("Village Guard", "not-on-the-server")!;
        // The message key is empty, so this refusal names no text to show.
        Assert.Equal((false, ""), device.Await(() => HeroLockFlow.ToggleAsync(stranger)));
        Assert.False(stranger.unitSaveData.isLocked);
    }

    /// <summary>
    /// A client error code hides its detail and shows the general failure. For a server refusal the
    /// detail is shown when there is one, as with "TryAgain". With an empty detail the error itself
    /// serves as the key, and when both are empty the general failure remains.
    /// </summary>
    [Theory]
    [InlineData(UpgradeApi.HttpError, "500 Internal body=oops", HeroGrowthFlow.CraftFailed)]
    [InlineData(UpgradeApi.NoBaseUrl, "ApiEnv.BaseUrl is empty", HeroGrowthFlow.CraftFailed)]
    [InlineData(CraftRules.MaterialNotEnough, CraftRules.MaterialNotEnough, CraftRules.MaterialNotEnough)]
    [InlineData("TryAgain", "Common_TryAgainLater", "Common_TryAgainLater")]
    [InlineData("Common_TryAgainLater", "", "Common_TryAgainLater")]
    [InlineData("", "", HeroGrowthFlow.CraftFailed)]
    public void A_craft_refusal_shows_the_servers_key_and_never_a_client_errors_detail(string error, string detail, string shown) =>
        Assert.Equal(shown, HeroGrowthFlow.CraftRefusal(new CraftResponse { Error = error, ErrorDetail = detail }));
}
