/*
 * Tests the equipment, capacity and energy refill routes by keeping a second copy of the save, the
 * device's. SeededAsync prepares a player and returns that copy; a test then posts a request,
 * applies the same change to the copy with the shared rules and the reply's values, and
 * AssertMirrored compares both saves as documents. Refusals are tested the other way round, by
 * showing that version and document stay as they were. The game tables are loaded once and shared,
 * and so is the fixture with its server and clock.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using LevelUpManyResponse = Umbrafell.Backend.Contracts.ServerEquipmentUpgradeApiWire.LevelUpManyResponse;

namespace Umbrafell.Server.Tests;

/// <summary>
/// The equipment, refill and capacity routes: every accepted change is one the device replays from the reply with
/// the shared rules to an equal save, and every forged request is refused without a change.
/// </summary>
public sealed class EquipmentRouteTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// Loaded on first use and then kept, because Units and Tables are both built from it.
    /// </summary>
    static readonly Lazy<StaticGameData> Data = new(() => StaticDataLoader.Load(StaticDataLoader.DefaultFolder));
    static readonly Lazy<UnitCatalogue> Units = new(() => Data.Value.BuildUnitCatalogue(Data.Value.BuildSkillCatalogue()));
    static readonly Lazy<EquipmentTables> Tables = new(() => Data.Value.BuildEquipmentTables());
    static SbCostData Costs => Data.Value.costs;
    static long RemoveCost => Costs.equipmentRemoveCost;

    static UnitAttribute AttributeOf(string unitName) => Units.Value.AllAllyUnitData[unitName].unitBaseData.unitBaseStat!.attribute;

    static string Op() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Builds a piece with a Random seeded from rank and level, so equal arguments roll from the
    /// same sequence: rank 3 at level 0 uses seed 93. The rarity is set on the finished piece and
    /// therefore has no influence on the roll.
    /// </summary>
    static EquipmentSaveData Piece(EquipmentSet set, EquipmentType type, int rank = 3, int level = 0, Rarity rarity = Rarity.Rare)
    {
        var item = Tables.Value.CreateInitializer(new Random(rank * 31 + level)).CreateInitialEquipmentSaveData(Tables.Value.GetAssetData(set, type)!, rank, level);
        item.rarity = rarity;
        return item;
    }

    /// <summary>A new player whose save the edit shapes; returns the player and the save as the device now holds it.</summary>
    async Task<(Player Player, SaveData Device)> SeededAsync(Action<SaveData> edit)
    {
        var player = await Api.NewPlayerAsync();
        var save = Api.Save(player);
        edit(save);
        fx.Host.Seed.Player(player.Id, save);
        // Reads the save again instead of returning the edited object, so the device starts from
        // what the server has stored. Objects captured inside the edit belong to the earlier copy.
        return (player, Api.Save(player));
    }

    /// <summary>The two saves as documents, the device's stamped with the reply's version.</summary>
    void AssertMirrored(Player player, SaveData device, long version)
    {
        // The reply must name the version that is really stored.
        Assert.Equal(Api.Version(player), version);
        // The local rules don't advance the version, so it is taken from the reply before
        // comparing.
        device.serverSaveVersion = version;
        // Both documents are built with the same fixed time, so a timestamp can't make them
        // differ.
        Assert.Equal(FirestorePayloadBuilderV1.BuildPayloadJson(Api.Save(player), DateTime.UnixEpoch),
            FirestorePayloadBuilderV1.BuildPayloadJson(device, DateTime.UnixEpoch));
    }

    static UnitSaveData HeroOf(SaveData save, UnitAttribute attribute) => save.unitSaveData!.First(u => AttributeOf(u.unitName) == attribute);

    /// <summary>
    /// Everything but Fire and Water gets the earth set, Neutral included, so callers pick a hero
    /// or attribute that isn't Neutral first.
    /// </summary>
    static EquipmentSet AmuletOf(UnitAttribute a) => a switch
    {
        UnitAttribute.Fire => EquipmentSet.FireAmuletSet,
        UnitAttribute.Water => EquipmentSet.WaterAmuletSet,
        _ => EquipmentSet.EarthAmuletSet,
    };

    [Fact]
    public async Task Equip_replace_move_and_removal_mirror_exactly_and_charge_only_a_replaced_or_removed_piece()
    {
        // Both pieces are weapons, so they compete for one slot.
        var first = Piece(EquipmentSet.AttackSet, EquipmentType.Weapon);
        var second = Piece(EquipmentSet.AttackSet, EquipmentType.Weapon, rank: 4);
        var (player, device) = await SeededAsync(s =>
        {
            s.gameProgress.gold = 50_000;
            s.EquipmentAddToInventoryIfNotExists(first);
            s.EquipmentAddToInventoryIfNotExists(second);
        });
        var heroes = device.unitSaveData!.Take(2).Select(u => u.uniqueId!).ToArray();
        // The order matters, as each step starts from what the one before left behind. Over all
        // four, the player pays RemoveCost twice.
        var steps = new (string route, string hero, string item, long charged)[]
        {
            (EquipmentRoutes.Equip, heroes[0], first.uniqueId!, 0),
            (EquipmentRoutes.Equip, heroes[0], second.uniqueId!, RemoveCost), // replaces the first
            (EquipmentRoutes.Equip, heroes[1], second.uniqueId!, 0),          // moves from hero 0
            (EquipmentRoutes.Unequip, heroes[1], second.uniqueId!, RemoveCost),
        };
        foreach (var (route, hero, item, charged) in steps)
        {
            var goldBefore = device.gameProgress.gold;
            var (_, reply) = await Api.PostAsync(route, player, new { opId = Op(), unitId = hero, equipmentId = item });
            Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
            // The device replays the step with the same fee, and its own result must name the
            // expected charge before the saves are compared.
            var local = route == EquipmentRoutes.Equip
                ? EquipmentChanges.Equip(device, hero, item, RemoveCost, AttributeOf)
                : EquipmentChanges.Unequip(device, hero, item, RemoveCost);
            Assert.Equal(charged, local.Charged);
            Assert.Equal(goldBefore - charged, device.gameProgress.gold);
            AssertMirrored(player, device, reply.GetProperty("saveVersion").GetInt64());
        }
        // The first weapon was replaced and the second removed, so no hero may still wear one.
        Assert.All(device.unitSaveData!, u => Assert.Null(u.weaponUniqueId));
    }

    [Fact]
    public async Task An_upgrade_is_rolled_here_and_replayed_once_for_a_repeated_operation()
    {
        var armor = Piece(EquipmentSet.DefenseSet, EquipmentType.Armor, rank: 2, level: 3);
        var (player, device) = await SeededAsync(s => { s.gameProgress.gold = 100_000; s.EquipmentAddToInventoryIfNotExists(armor); });

        // The piece starts at level 3. One level takes it to 4, and the second round goes from
        // there to the next milestone, 8.
        foreach (var levels in new[] { 1, EquipmentRules.LevelsToNextMilestone(4) })
        {
            var op = Op();
            var item = EquipmentChanges.FindEquipment(device, armor.uniqueId)!;
            // Read before ApplyUpgrade changes the device's piece, since cost and new level are
            // both counted from here.
            var before = item.level;
            var (_, reply) = await Api.PostAsync(EquipmentRoutes.Upgrade, player, new { opId = op, equipmentId = armor.uniqueId, levels });
            var res = reply.Deserialize<LevelUpManyResponse>(Backend.BackendJson.Options)!;
            Assert.True(res.Ok, reply.ToString());
            Assert.Equal(EquipmentRules.UpgradeCost(Costs, 2, before, levels), res.Spent);
            Assert.Equal(before + levels, res.NewLevel);
            Assert.Single(res.AddedSubStats); // 3 → 4 and 4 → 8 each cross one milestone
            var added = res.AddedSubStats[0];
            // The sub stat is rolled by the server, so the test can only check that the amount
            // lies in the range for rank 2.
            Assert.True(EquipmentRules.TryGetSubStatRollMinMax(Tables.Value, added.SubStatName, 2, out int min, out int max));
            Assert.InRange(added.Amount, min, max);
            // The primary value isn't rolled but follows from name, rank and level, so it can be
            // compared exactly.
            Assert.Equal(EquipmentRules.PrimaryValue(Tables.Value, item.primaryStats!.subStatName, 2, res.NewLevel), res.Primary!.Amount);

            // The device can't repeat the roll, so it takes the added sub stats and the primary
            // value from the reply.
            EquipmentChanges.ApplyUpgrade(device, item, new EquipmentChanges.Upgrade(res.Spent, res.NewLevel,
                new SubStat(res.Primary.SubStatName, res.Primary.Amount), [.. res.AddedSubStats.Select(a => new SubStat(a.SubStatName, a.Amount))]));
            AssertMirrored(player, device, res.SaveVersion);

            // The reply was lost: the same operation again answers the first reply and charges nothing more.
            var (_, again) = await Api.PostAsync(EquipmentRoutes.Upgrade, player, new { opId = op, equipmentId = armor.uniqueId, levels });
            // Equal sub stats show that nothing was rolled anew; the comparison after it would
            // reveal a second charge, as the device applied the upgrade once.
            Assert.Equal(reply.GetProperty("addedSubStats").ToString(), again.GetProperty("addedSubStats").ToString());
            AssertMirrored(player, device, again.GetProperty("saveVersion").GetInt64());
        }
        Assert.Equal(8, EquipmentChanges.FindEquipment(device, armor.uniqueId)!.level);
    }

    [Fact]
    public async Task A_sale_of_150_ids_with_unknown_ones_goes_in_batches_of_100_and_credits_exactly_the_sold()
    {
        // Type, rank and rarity run through six values in step: i = 7 gives type 1, rank 2 and
        // rarity 2. This brings six different prices into the sum.
        var owned = Enumerable.Range(0, 130).Select(i => Piece(EquipmentSet.HealthSet, (EquipmentType)(i % 6), rank: 1 + i % 6, rarity: (Rarity)(1 + i % 6))).ToList();
        var (player, device) = await SeededAsync(s =>
        {
            owned.ForEach(s.EquipmentAddToInventoryIfNotExists);
            var hero = s.unitSaveData![0];
            // One piece is worn, free of charge, so the sale must also clear the hero's slot.
            EquipmentChanges.Equip(s, hero.uniqueId, owned[0].uniqueId, 0, AttributeOf);
        });
        // A fixed seed puts the 20 unknown ids at the same positions in each run, mixed among the
        // 130 owned ones.
        var shuffle = new Random(3);
        var ids = owned.Select(e => e.uniqueId!).Concat(Enumerable.Range(0, 20).Select(_ => Guid.NewGuid().ToString())).OrderBy(_ => shuffle.Next()).ToList();
        // Only owned pieces count, priced by the shared rule, so an unknown id that earned gold
        // would show in the total.
        long expected = owned.Sum(e => EquipmentRules.SellPrice(Costs, e.rank, e.rarity));

        // One id over the limit refuses the whole request. Nothing may be sold by it, since the
        // batches below must still earn the full amount.
        var (_, tooMany) = await Api.PostAsync(EquipmentRoutes.Sell, player, new { opId = Op(), equipmentIds = ids.Take(101) });
        Assert.Equal("BadRequest", tooMany.GetProperty("error").GetString());

        long gained = 0;
        var notFound = new List<string>();
        // With batches of 100, the 150 ids go out as 100 and 50.
        foreach (var batch in ids.Chunk(EquipmentRules.MaxSellBatch))
        {
            var (_, reply) = await Api.PostAsync(EquipmentRoutes.Sell, player, new { opId = Op(), equipmentIds = batch });
            var sold = reply.GetProperty("soldIds").EnumerateArray().Select(x => x.GetString()!).ToList();
            notFound.AddRange(reply.GetProperty("notFound").EnumerateArray().Select(x => x.GetString()!));
            Assert.Equal(batch.Length - reply.GetProperty("notFound").GetArrayLength(), reply.GetProperty("soldCount").GetInt32());
            gained += reply.GetProperty("gained").GetInt32();
            // The device removes just the ids the server reports as sold and books the reported
            // gold.
            EquipmentChanges.ApplySale(device, sold, reply.GetProperty("gained").GetInt32());
            AssertMirrored(player, device, reply.GetProperty("saveVersion").GetInt64());
        }
        Assert.Equal(expected, gained);
        Assert.Equal(20, notFound.Count);
        Assert.Empty(Api.Save(player).inventoryEquipmentSaveData!);
        // The worn piece was sold like the others, so its hero must be left without a weapon id.
        Assert.All(Api.Save(player).unitSaveData!, u => Assert.Null(u.weaponUniqueId));
    }

    [Fact]
    public async Task Forged_requests_are_refused_and_change_nothing()
    {
        // A second player supplies ids that exist on the server but belong to someone else.
        var other = await SeededAsync(s => s.EquipmentAddToInventoryIfNotExists(Piece(EquipmentSet.AttackSet, EquipmentType.Shield)));
        var foreignItem = other.Device.inventoryEquipmentSaveData![0].uniqueId!;
        var foreignHero = other.Device.unitSaveData![0].uniqueId!;

        var sword = Piece(EquipmentSet.AttackSet, EquipmentType.Weapon);
        var top = Piece(EquipmentSet.AttackSet, EquipmentType.Boots, level: 16);
        // Assigned inside the edit, because the wrong ring depends on which hero the new player
        // was given.
        EquipmentSaveData? wrongRing = null;
        UnitSaveData? hero = null;
        var (player, device) = await SeededAsync(s =>
        {
            // With no gold, the upgrade and capacity cases fail on payment. The piece at level 16
            // must still answer MaxLevel, so that check has to come before the price.
            s.gameProgress.gold = 0;
            hero = s.unitSaveData!.First(u => AttributeOf(u.unitName) != UnitAttribute.Neutral);
            // Picks an attribute that is neither Neutral nor the hero's own, so AmuletOf returns a
            // set this hero may not wear.
            var wrong = Enum.GetValues<UnitAttribute>().First(a => a != UnitAttribute.Neutral && a != AttributeOf(hero.unitName));
            wrongRing = Piece(AmuletOf(wrong), EquipmentType.Ring);
            foreach (var e in new[] { sword, top, wrongRing }) s.EquipmentAddToInventoryIfNotExists(e);
        });
        var heroId = hero!.uniqueId!;

        // Each case names its reason, request and exact error code. As none may change the save,
        // they don't depend on one another.
        var cases = new (string why, string route, object body, string code)[]
        {
            ("another player's item", EquipmentRoutes.Equip, new { opId = Op(), unitId = heroId, equipmentId = foreignItem }, "NotFound"),
            ("another player's hero", EquipmentRoutes.Equip, new { opId = Op(), unitId = foreignHero, equipmentId = sword.uniqueId }, "NotFound"),
            ("an amulet of the wrong set", EquipmentRoutes.Equip, new { opId = Op(), unitId = heroId, equipmentId = wrongRing!.uniqueId }, "WrongSlot"),
            ("a removal of a piece not worn", EquipmentRoutes.Unequip, new { opId = Op(), unitId = heroId, equipmentId = sword.uniqueId }, "NotEquipped"),
            ("a level past 16", EquipmentRoutes.Upgrade, new { opId = Op(), equipmentId = top.uniqueId, levels = 1 }, "MaxLevel"),
            ("more than 4 levels", EquipmentRoutes.Upgrade, new { opId = Op(), equipmentId = sword.uniqueId, levels = 5 }, "BadRequest"),
            ("no levels", EquipmentRoutes.Upgrade, new { opId = Op(), equipmentId = sword.uniqueId, levels = 0 }, "BadRequest"),
            ("gold the player does not have", EquipmentRoutes.Upgrade, new { opId = Op(), equipmentId = sword.uniqueId, levels = 1 }, "Currency_NotEnough_Gold"),
            ("the same piece twice in one sale", EquipmentRoutes.Sell, new { opId = Op(), equipmentIds = new[] { sword.uniqueId, sword.uniqueId } }, "BadRequest"),
            ("a sale without an operation id", EquipmentRoutes.Sell, new { equipmentIds = new[] { sword.uniqueId } }, "BadRequest"),
            ("a piece made past level 16", EquipmentRoutes.Create, new { opId = Op(), tdVersion = "EquipmentCatalog_v1", equipmentSet = "AttackSet", type = "Weapon", rarity = "Rare", rank = 1, level = 17 }, "BadRequest"),
            ("a capacity paid in something else", CapacityRoutes.Expand, new { opId = Op(), pay = "stars" }, "BadRequest"),
            ("a capacity the gold cannot pay", CapacityRoutes.Expand, new { opId = Op(), pay = "gold" }, "NotEnoughResource"),
            ("an energy refill without the item", EnergyRefillRoutes.Item, new { opId = "energyrefill:item:" + Op() }, "NoItem"),
            ("an energy refill the gems cannot pay", EnergyRefillRoutes.Gem, new { opId = "energyrefill:gem:" + Op() }, "NotEnoughGem"),
        };
        // Taken once before the loop, so each case is measured against the untouched save.
        var version = Api.Version(player);
        var document = FirestorePayloadBuilderV1.BuildPayloadJson(Api.Save(player), DateTime.UnixEpoch);
        foreach (var (why, route, body, code) in cases)
        {
            var (_, reply) = await Api.PostAsync(route, player, body);
            // The reason is part of the message, because a bare mismatch wouldn't tell which case
            // failed.
            Assert.True(!reply.GetProperty("ok").GetBoolean() && reply.GetProperty("error").GetString() == code, $"{why}: {reply}");
            Assert.True(version == Api.Version(player), why);
            Assert.True(document == FirestorePayloadBuilderV1.BuildPayloadJson(Api.Save(player), DateTime.UnixEpoch), why);
        }
        // The foreign player's save is untouched too, and the right amulet goes on.
        Assert.Equal(other.Device.inventoryEquipmentSaveData![0].isEquipped, Api.Save(other.Player).inventoryEquipmentSaveData![0].isEquipped);
        // The same hero and slot with a matching set must be accepted, which shows that the
        // earlier refusal was about the set and not about rings.
        var rightRing = Piece(AmuletOf(AttributeOf(hero.unitName)), EquipmentType.Ring);
        var save = Api.Save(player);
        save.EquipmentAddToInventoryIfNotExists(rightRing);
        fx.Host.Seed.Player(player.Id, save);
        var (_, ok) = await Api.PostAsync(EquipmentRoutes.Equip, player, new { opId = Op(), unitId = heroId, equipmentId = rightRing.uniqueId });
        Assert.True(ok.GetProperty("ok").GetBoolean(), ok.ToString());
    }

    [Fact]
    public async Task The_storage_holds_two_thousand_pieces()
    {
        var (player, _) = await SeededAsync(s =>
        {
            // Leaves exactly one free place: the first creation takes it and the second is
            // refused.
            for (int i = 0; i < EquipmentRules.StorageLimit - 1; i++) s.EquipmentAddToInventoryIfNotExists(Piece(EquipmentSet.AttackSet, EquipmentType.Gloves));
        });
        // A function and not a value, because each call needs a fresh opId; a repeated one would
        // be taken for the same operation.
        object Body() => new { opId = Op(), tdVersion = "EquipmentCatalog_v1", equipmentSet = "FireAmuletSet", type = "Necklace", rarity = "Epic", rank = 2, level = 4 };
        var (_, made) = await Api.PostAsync(EquipmentRoutes.Create, player, Body());
        Assert.True(made.GetProperty("ok").GetBoolean(), made.ToString());
        Assert.Equal("Necklace", made.GetProperty("equipment").GetProperty("type").GetString());
        var (_, full) = await Api.PostAsync(EquipmentRoutes.Create, player, Body());
        Assert.Equal(EquipmentChanges.StorageFull, full.GetProperty("error").GetString());
        // Counts the stored pieces, so the refused creation can't have added one after all.
        Assert.Equal(EquipmentRules.StorageLimit, Api.Save(player).inventoryEquipmentSaveData!.Count);
    }

    [Fact]
    public async Task Capacity_grows_to_two_hundred_at_the_doubling_price_and_no_further()
    {
        // The price doubles, so both balances must last for the whole climb. Half of long.MaxValue
        // is plenty and stays well clear of overflow.
        var (player, device) = await SeededAsync(s => { s.gameProgress.gold = long.MaxValue / 2; s.gameProgress.gem = 1_000_000; });
        int count = 0;
        while (device.gameProgress.unitCapacity < CapacityRules.Max)
        {
            // Gold and gems take turns, starting with gold, which makes nine payments in gold and
            // eight in gems.
            var pay = count % 2 == 0 ? "gold" : "gem";
            var (_, reply) = await Api.PostAsync(CapacityRoutes.Expand, player, new { opId = Op(), pay });
            Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
            // Worked out before the device's count is raised, because the price depends on the
            // expansions already made. Both currencies share that one count.
            var price = CapacityRules.Price(pay == "gem", device.gameProgress.unitCapacityUpgradeCount);
            Assert.Equal(price, reply.GetProperty("spent").GetInt64());
            if (pay == "gem") device.gameProgress.gem -= price; else device.gameProgress.gold -= price;
            device.gameProgress.unitCapacity = reply.GetProperty("unitCapacity").GetInt32();
            device.gameProgress.unitCapacityUpgradeCount = reply.GetProperty("unitCapacityUpgradeCount").GetInt32();
            Assert.Equal(CapacityRules.Max, reply.GetProperty("maxCapacity").GetInt32());
            AssertMirrored(player, device, reply.GetProperty("saveVersion").GetInt64());
            count++;
        }
        // From 30 to 200 in steps of 10 makes 17 expansions.
        Assert.Equal((200 - 30) / 10, count);
        var (_, maxed) = await Api.PostAsync(CapacityRoutes.Expand, player, new { opId = Op(), pay = "gold" });
        Assert.Equal("CapacityMaxed", maxed.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Each_energy_refill_adds_its_amount_once_and_the_ad_once_a_day()
    {
        var (player, device) = await SeededAsync(s =>
        {
            s.gameProgress.actionEnergy = 5;
            s.gameProgress.gem = 100;
            (s.inventoryData ??= new InventoryData()).AddToInventory(new ItemData { itemName = "ActionEnergyRefill", count = 1, itemType = ItemType.ActionEnergyRefill });
        });
        // An offset of 540 minutes is nine hours; the refills below send the same one, so they all
        // mean the same local day.
        var (_, status) = await Api.GetAsync(EnergyRefillRoutes.Status + "?tzOffsetMin=540", player);
        Assert.True(status.GetProperty("adAvailable").GetBoolean());
        Assert.Equal(40, status.GetProperty("config").GetProperty("gemCost").GetInt32());

        // The expected values are running totals. Energy goes from 5 to 65, 125 and 245, by 60, 60
        // and 120; only the last step costs gems, 100 - 40 = 60.
        var steps = new (string route, string method, int energy, long gems)[]
        {
            (EnergyRefillRoutes.Item, "item", 65, 100),
            (EnergyRefillRoutes.Ad, "ad", 125, 100),
            (EnergyRefillRoutes.Gem, "gem", 245, 60),
        };
        foreach (var (route, method, energy, gems) in steps)
        {
            var op = $"energyrefill:{method}:{Op()}";
            var (_, reply) = await Api.PostAsync(route, player, new { tzOffsetMin = 540, opId = op });
            Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
            Assert.Equal((energy, gems), (reply.GetProperty("actionEnergy").GetInt32(), reply.GetProperty("gemLeft").GetInt64()));
            // The same opId again must return the same version, so a retry neither adds energy nor
            // takes payment twice.
            var (_, again) = await Api.PostAsync(route, player, new { tzOffsetMin = 540, opId = op });
            Assert.Equal(reply.GetProperty("saveVersion").GetInt64(), again.GetProperty("saveVersion").GetInt64());
            // The reply holds totals and not differences, so the device assigns them, and doing so
            // after a repeat is harmless.
            device.gameProgress.actionEnergy = again.GetProperty("actionEnergy").GetInt32();
            device.gameProgress.gem = again.GetProperty("gemLeft").GetInt64();
            // The item is the one cost the reply's two totals don't show, so the device removes it
            // itself.
            if (method == "item") device.inventoryData!.RemoveItem("ActionEnergyRefill", 1);
            AssertMirrored(player, device, again.GetProperty("saveVersion").GetInt64());
        }
        // A new opId makes this a second ad and not a retry, so the daily limit must refuse it.
        var (_, second) = await Api.PostAsync(EnergyRefillRoutes.Ad, player, new { tzOffsetMin = 540, opId = "energyrefill:ad:" + Op() });
        Assert.Equal("AdNotAvailable", second.GetProperty("error").GetString());
        // A full day crosses midnight in any time zone, so the ad is available again. The clock
        // belongs to the shared fixture and stays advanced for tests of this class that run later.
        fx.Clock.Advance(TimeSpan.FromDays(1));
        var (_, tomorrow) = await Api.GetAsync(EnergyRefillRoutes.Status, player);
        Assert.True(tomorrow.GetProperty("adAvailable").GetBoolean());
    }
}
