/*
 * Checks the rules that surround a finished battle: when the multiplier is offered, which failed
 * sends are kept for another try, and how the server's reply changes the save and the shown
 * rewards. The tests hand rows or hand-built reply objects straight to static rule methods, so no
 * server takes part. Stages come from one catalogue built over the shared battle test data, while
 * a test that needs a save makes its own. The tooltip test replaces a static localizer while it
 * runs and has to put the old one back.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The device's own rules around a stage result: the x5 offer, what is sent again, and how a reply is applied.</summary>
public sealed class StageRulesTests
{
    static readonly StageCatalogue Catalogue = new(BattleHostTest.Data);

    [Theory]
    [InlineData("EarthlyCampaignNormal_1_1", false, false)]
    [InlineData("EarthlyCampaignNormal_1_1", true, true)]
    [InlineData("SkillStoneDungeon_1_1", true, false)]
    [InlineData("InfiniteTower_1_1", true, false)]
    public void The_x5_switch_is_offered_only_on_a_cleared_energy_stage(string key, bool cleared, bool offered)
    {
        // A fresh save has no record for the stage, and a record with a single star already counts
        // as cleared. The skill stone and tower rows are cleared as well, so their refusal comes
        // from the kind of stage and not from missing progress.
        var save = new SaveData();
        if (cleared) save.dungeonSaveData!.Add(new DungeonSaveData(key) { totalStarsCollected = 1 });
        Assert.Equal(offered, BattleRepeatCoverRules.IsMultiplierAllowed(save, Catalogue.Find(key)!));
    }

    /// <summary>
    /// Columns are HTTP status, error text and whether the result stays queued. Neither column
    /// decides alone: status 200 is kept with "ServerBusy" but dropped with an unknown code, and
    /// the same "HttpFail:ProtocolError:" text is kept for 503 but dropped for 400.
    /// </summary>
    public static TheoryData<long, string, bool> Deliveries => new()
    {
        { 0, "HttpFail:ConnectionError:Request timeout", true },
        { 503, "HttpFail:ProtocolError:", true },
        { 408, "HttpFail:ProtocolError:", true },
        { 429, "HttpFail:ProtocolError:", true },
        // A ticket or session problem says nothing about the result: kept until a later login sends it.
        { 401, "HttpFail:ProtocolError:", true },
        { 0, "NoSessionTicket", true },
        { 0, "NoBaseUrl", true },
        { 200, "ConcurrentLogin", true },
        { 200, "ServerBusy", true },
        { 200, "JsonParseFail:'{' is invalid", true },
        { 200, "NullParsed", true },
        { 0, "HttpFail:ConnectionError:", true },
        { 200, "HttpFail:DataProcessingError:body cut short", true },
        // Every other 4xx and every other refusal is final, so no entry is sent for ever.
        { 400, "HttpFail:ProtocolError:", false },
        { 409, "HttpFail:ProtocolError:", false },
        { 499, "HttpFail:ProtocolError:", false },
        { 302, "HttpFail:ProtocolError:", false },
        { 200, "SomeCodeAddedLater", false },
        { 200, "", false },
        { 200, "SerializeFail:cycle", false },
        { 403, "HttpFail:ProtocolError:", false },
        { 404, "HttpFail:ProtocolError:", false },
        { 200, DungeonErrors.StartRefunded, false },
        { 200, DungeonErrors.StartAlreadyUsed, false },
        { 200, DungeonErrors.StartMismatch, false },
        { 200, DungeonErrors.StartNotFound, false },
        { 200, DungeonErrors.BattleTooShort, false },
    };

    /// <summary>
    /// Fail takes the error first and the status second, the reverse of the row's order, and builds
    /// the failed reply that the retry rule then judges.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_result_is_kept_for_another_send_unless_the_server_ruled_on_it(long status, string error, bool kept) =>
        Assert.Equal(kept, BattleResultManager.IsRetryableNetFail(UfDungeonApplyBattleResultApi.Res.Fail(error, status)));

    [Fact]
    public void Applied_currencies_join_the_shown_rewards_once_and_experience_slots_follow_the_party()
    {
        // The potion is already among the shown rewards and is named again in the applied list
        // below, which must not give it a second line.
        var items = new List<ItemData> { new("EarthPotion_Small", 1, 0, ItemType.General) };
        // Only the gem and the level stone may be added. Gold stays out because ApplyGold writes
        // its own reward line, "Item" entries add nothing here, and an unknown kind is passed
        // over.
        BattleResultApplier.MergeItemApplied(items,
        [
            new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = "Currency", Name = "gold", Delta = 240 },
            new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = "currency", Name = "gem", Delta = 5 },
            new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = "Currency", Name = "playerLevelStone", Delta = 360 },
            new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = "Item", Name = "EarthPotion_Small", Delta = 1 },
            new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = "Item", Name = "LevelUpBookEarth", Delta = 0 },
            new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = "Other", Name = "x", Delta = 1 },
        ]);
        // Counters take the item's own name, whatever the server's casing, so their icon and text are found.
        Assert.Equal(["EarthPotion_Small", "Gem", "PlayerLevelStone"], items.Select(i => i.itemName));
        Assert.Equal([ItemType.General, ItemType.Gem, ItemType.PlayerLevelStone], items.Select(i => i.itemType));

        // The party has an empty second slot and a hero "d" without a gain, while the gains come
        // in another order and include "zz", who is not in the party.
        var party = new List<UnitSaveData> { new() { uniqueId = "a" }, null!, new() { uniqueId = "c" }, new() { uniqueId = "d" }, new() { uniqueId = "e" } };
        var gains = new List<ExpGainResult?> { new() { UnitId = "e" }, new() { UnitId = "a" }, new() { UnitId = "c" }, new() { UnitId = "zz" } };
        var slots = BattleResultApplier.AlignExp(gains, party);
        // The result has one entry per party slot, matched by id: null for the empty slot and for
        // "d", with "zz" dropped. A screen can therefore pair slots and gains by index.
        Assert.Equal(["a", null, "c", null, "e"], slots.Select(s => s?.UnitId));
    }

    // kind, name, delta, new amount → the bag line or counter afterwards (the save holds 3 of each to start with)
    public static TheoryData<string, string, int, int, int> AppliedAmounts => new()
    {
        { "Item", "LevelUpBookEarth", 2, 5, 5 },
        // A replay onto a save that already holds the grant sets the same amount, it does not add.
        { "Item", "LevelUpBookEarth", 2, 3, 3 },
        { "Item", "LevelUpBookEarth", -1, 2, 2 },
        { "Currency", "gem", 10, 13, 13 },
        { "Currency", "actionEnergy", 4, 7, 7 },
        // An amount at the 32-bit cap only says "at least": the change is added.
        { "Item", "LevelUpBookEarth", 2, int.MaxValue, 5 },
        // A currency the device keeps no counter for goes to the bag by its change, as the shown rewards have it.
        { "Currency", "Medal", 2, 40, 2 },
    };

    [Theory]
    [MemberData(nameof(AppliedAmounts))]
    public void What_the_server_applied_is_taken_as_its_amount_after_the_change(string kind, string name, int delta, int newAmount, int expected)
    {
        // Medal is given no starting amount, so its row begins at 0 in the bag and ends at 0 + 2 =
        // 2, whatever the server's 40 says.
        var save = new SaveData();
        save.gameProgress.gem = 3;
        save.gameProgress.actionEnergy = 3;
        save.inventoryData.AddToInventory(new ItemData("LevelUpBookEarth", 3, 0, ItemType.General));

        BattleResultApplier.TakeAppliedAmounts(save, [new UfDungeonApplyBattleResultApi.ItemAppliedDto { Kind = kind, Name = name, Delta = delta, NewAmount = newAmount }]);

        // Names without a counter arm are read from the bag, which is how both the book and the
        // Medal rows are checked.
        Assert.Equal(expected, name switch
        {
            "gem" => (int)save.gameProgress.gem,
            "actionEnergy" => save.gameProgress.actionEnergy,
            _ => save.inventoryData.GetItemCount(name),
        });
    }

    /// <summary>
    /// Below the cap the server's amount replaces the local one: 100 becomes 900, not 340. At the
    /// cap the larger of local plus gain and the cap wins: 5,000,000,000 + 240 is kept, but
    /// 2,000,000,000 + 240 lies under 2,147,483,647, so the cap is taken.
    /// </summary>
    [Theory]
    [InlineData(100L, 900, 240, 900L)]
    [InlineData(5_000_000_000L, int.MaxValue, 240, 5_000_000_240L)]
    [InlineData(2_000_000_000L, int.MaxValue, 240, int.MaxValue)]
    public void Gold_takes_the_server_s_amount_unless_that_is_the_32_bit_cap(long local, int newAmount, int gained, long expected)
    {
        var save = new SaveData();
        save.gameProgress.gold = local;
        var reward = new BattleReward();
        var reply = new UfDungeonApplyBattleResultApi.Res { GoldGained = gained, ItemApplied = [new() { Kind = "Currency", Name = "gold", Delta = gained, NewAmount = newAmount }] };

        BattleResultApplier.ApplyGold(save, reward, reply);

        Assert.Equal(expected, save.gameProgress.gold);
        // The reply states the gain twice, in GoldGained and in the applied entry, yet Single
        // demands exactly one reward line for it.
        Assert.Equal(("Gold", gained), (reward.items.Single().itemName, reward.items.Single().count));
    }

    [Fact]
    public void The_drop_tooltip_lists_items_then_equipment_then_heroes_with_rounded_percentages()
    {
        var localize = StageRewardTooltip.Localize;
        // Returning table and key makes the expected text show which table each name was looked up
        // in.
        StageRewardTooltip.Localize = (table, key) => $"{table}/{key}";
        try
        {
            // Potion has spaces to trim and a minimum of 0 that shows as 1, and Book sets only a
            // minimum of 2 and reads 1~2. "None" and the equipment at 0 percent must vanish. 0.125
            // lies exactly halfway between two decimals and comes out as 0.12.
            var reward = new SbBattleRewardData
            {
                items = [new() { name = " Potion ", minAmount = 0, maxAmount = 3, percentage = 12.5f }, new() { name = "None", percentage = 50 }, new() { name = "Book", minAmount = 2, percentage = 0.125f }],
                equipments = [new() { set = EquipmentSet.AttackSet, type = EquipmentType.Weapon, rank = 0, percentage = 15 }, new() { percentage = 0 }],
                units = [new() { name = "Hero", percentage = 1 }],
            };
            Assert.Equal("Item/Potion : 1~3 : 12.5%\nItem/Book : 1~2 : 0.12%\nEquipmentSet/AttackSet : Common/Weapon : 1 : 15%\nUnit Name/Hero : 1%",
                StageRewardTooltip.BuildRewardTooltipTextFromReward(reward));
            // A stage index past the end gives an empty text instead of an exception.
            Assert.Equal("", StageRewardTooltip.BuildRewardTooltipText(Catalogue, DungeonType.EarthlyCampaignNormal, 0, 99));
        }
        finally
        {
            // Localize is static, so a stub left behind after a failed assertion would leak into
            // other tests.
            StageRewardTooltip.Localize = localize;
        }
    }
}
