/*
 * Checks how EconomyManager turns item names, rewards and spending into changes of the current
 * Save, which the SaveTest base supplies. CurrencyChanged feeds a counter, so the tests can also
 * check how often the currency display would be told to refresh. EconomyManager keeps its event
 * and hooks in static members, so the constructor attaches the counter and Dispose puts the hooks
 * back before the base cleans up. Gear rewards need an EquipmentSource, which the tests that grant
 * them build with a fixed seed.
 */
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Save;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because they would
/// otherwise change the same static economy state at once.
/// </summary>
[Collection(SaveCollection.Name)]
public sealed class EconomyTests : SaveTest
{
    /// <summary>
    /// Starts at zero in each case because xUnit makes a new instance, so the expected counts cover
    /// one case only.
    /// </summary>
    int _refreshes;

    /// <summary>
    /// Field initialisers run before the test body, so this holds the hook as it was before a test
    /// replaces it.
    /// </summary>
    readonly Action<int>? _addPlayerExp = EconomyManager.AddPlayerExp;

    public EconomyTests() => EconomyManager.CurrencyChanged += CountRefresh;

    void CountRefresh() => _refreshes++;

    public override void Dispose()
    {
        // A static event would keep this instance alive and go on counting refreshes raised by
        // later tests.
        EconomyManager.CurrencyChanged -= CountRefresh;
        EconomyManager.EquipmentSource = null;
        EconomyManager.AddPlayerExp = _addPlayerExp;
        base.Dispose();
    }

    /// <summary>
    /// Builds a source that knows only AttackSet, with one Rare asset for each piece type except
    /// the EquipmentAll marker. Both random generators start from the seed, so the same seed gives
    /// the same draws in a run of calls.
    /// </summary>
    static EquipmentRewardSource Source(int seed)
    {
        var datas = new[]
        {
            new SbEquipmentBaseData
            {
                setName = EquipmentSet.AttackSet,
                datas = Enum.GetValues<EquipmentType>().Where(t => t != EquipmentType.EquipmentAll)
                    .Select(t => new EquipmentAssetData { equipmentSet = EquipmentSet.AttackSet, type = t, rarity = Rarity.Rare }).ToArray(),
            },
        };
        var table = new SbEquipmentBaseStat { datas = new EquipmentBaseStat { ranks = [new StatValue { values = [5, 6] }, new StatValue { values = [7, 8] }] } };
        return new EquipmentRewardSource(datas, new EquipmentDataInitializer(table, table, new Random(seed)), new Random(seed));
    }

    /// <summary>
    /// The expected values include the starting balance of 100000 gold, 0 gems and 80 energy, so 5
    /// gold gives 100005 and 30 energy gives 110. Names match by exact case: "energy" misses the
    /// counter and becomes a bag line. ExpDouble and BattlePassTicket touch neither these balances
    /// nor the bag, yet the refresh still fires once.
    /// </summary>
    [Theory]
    [InlineData("Gold", 5, 100005L, 0L, 80, 0)]
    [InlineData("Gem", 7, 100000L, 7L, 80, 0)]
    [InlineData("Energy", 30, 100000L, 0L, 110, 0)]
    [InlineData("ActionEnergy", 300, 100000L, 0L, 380, 0)]
    [InlineData("energy", 30, 100000L, 0L, 80, 1)]
    [InlineData("ExpDouble", 3, 100000L, 0L, 80, 0)]
    [InlineData("BattlePassTicket", 3, 100000L, 0L, 80, 0)]
    [InlineData("LevelUpBookFire", 2, 100000L, 0L, 80, 1)]
    public void Items_go_where_their_name_says(string name, int count, long gold, long gem, int energy, int bagLines)
    {
        EconomyManager.GiveItem(name, count, 0);
        var p = Save.gameProgress;
        Assert.Equal((gold, gem, energy), (p.gold, p.gem, p.actionEnergy));
        Assert.Equal(bagLines, Save.inventoryData.items.Count);
        Assert.Equal(1, _refreshes);
    }

    [Fact]
    public void Keys_and_experience_go_to_their_counters()
    {
        int exp = 0;
        EconomyManager.AddPlayerExp = amount => exp += amount;
        EconomyManager.GiveItems([
            new ItemData("ArenaKey", 2, 0, ItemType.ArenaKey),
            new ItemData("TowerKey", 3, 0, ItemType.TowerKey),
            new ItemData("PlayerLevelStone", 40, 0, ItemType.PlayerLevelStone),
        ]);
        // Both key counters start at 10, so 2 and 3 more give 12 and 13. The three items go in as
        // one batch and raise one refresh, not three.
        Assert.Equal((12, 13, 40), (Save.gameProgress.arenaKey, Save.gameProgress.towerKey, exp));
        Assert.Equal(1, _refreshes);
    }

    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 99, false, 99)]
    [InlineData(0, 0, true, 0)]
    public void Spending_never_goes_below_zero(int cost, long held, bool spent, long left)
    {
        Save.gameProgress.gold = held;
        Save.gameProgress.gem = held;
        Assert.Equal(spent, EconomyManager.TrySpendGold(cost));
        Assert.Equal(spent, EconomyManager.TrySpendGem(cost));
        Assert.Equal((left, left), (Save.gameProgress.gold, Save.gameProgress.gem));
        // Each successful spend raises one refresh, so gold and gems together give 2, even at cost
        // 0. A refused spend raises none and leaves the balance as it was.
        Assert.Equal(spent ? 2 : 0, _refreshes);
    }

    [Fact]
    public void Spending_works_where_no_currency_bar_listens()
    {
        // Dispose removes the handler again later, which does nothing when it is already gone.
        EconomyManager.CurrencyChanged -= CountRefresh;
        Save.gameProgress.gold = 500;
        Assert.True(EconomyManager.TrySpendGold(200));
        EconomyManager.GiveItem("Gem", 1, 0);
        Assert.Equal((300L, 1L), (Save.gameProgress.gold, Save.gameProgress.gem));
    }

    [Fact]
    public void Large_balances_stay_64_bit()
    {
        // Five billion is beyond the int limit of 2147483647, so a narrowing anywhere on the path
        // would change the result.
        Save.gameProgress.gold = 5_000_000_000;
        Assert.True(EconomyManager.CanAffordGold(int.MaxValue));
        Assert.True(EconomyManager.TrySpendGold(1));
        Assert.Equal(4_999_999_999, Save.gameProgress.gold);
        ClientCurrencyMirror.ApplyGemTotalFromServer(250);
        Assert.Equal(250, Save.gameProgress.gem);
        // The server total replaces the balance: adding it to the 250 already held would give
        // 5000000250.
        ClientCurrencyMirror.ApplyGemTotalFromServer(5_000_000_000);
        Assert.Equal(5_000_000_000, Save.gameProgress.gem);
    }

    [Fact]
    public void Gear_rewards_cover_all_six_pieces_and_accessories_only_rings_and_necklaces()
    {
        EconomyManager.EquipmentSource = Source(3);
        // Sixty rounds of two rewards give 120 pieces, enough draws with seed 3 for the six gear
        // types and both accessory types to turn up. The seed makes that outcome repeatable.
        for (int i = 0; i < 60; i++)
        {
            EconomyManager.GiveReward(new BaseRewardData(ItemType.Equipment, "", EquipmentSet.AttackSet, 1, 2));
            EconomyManager.GiveReward(new BaseRewardData(ItemType.Accessory, "", EquipmentSet.AttackSet, 1, 1));
        }
        var items = Save.inventoryEquipmentSaveData!;
        Assert.Equal(120, items.Select(e => e.uniqueId).Distinct().Count());
        var gear = items.Where(e => !e.IsAmulet).ToList();
        Assert.Equal(6, gear.Select(e => e.type).Distinct().Count());
        Assert.All(gear, e => Assert.Equal((2, 0, EquipmentSet.AttackSet), (e.rank, e.level, e.equipmentSet)));
        Assert.Equal(60, items.Count(e => e.IsAmulet));
        Assert.Equal(2, items.Where(e => e.IsAmulet).Select(e => e.type).Distinct().Count());
        // Gear does not change a currency or the bag, so no refresh is raised.
        Assert.Equal(0, _refreshes);
    }

    /// <summary>
    /// The source holds AttackSet pieces only, so neither set has anything to draw from. The reward
    /// must leave the equipment list empty and write a log line instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSet.None)]
    [InlineData(EquipmentSet.ShieldSet)]
    public void A_gear_reward_without_a_piece_is_refused(EquipmentSet set)
    {
        EconomyManager.EquipmentSource = Source(1);
        EconomyManager.GiveReward(new BaseRewardData(ItemType.Equipment, "", set, 1, 1));
        Assert.Empty(Save.inventoryEquipmentSaveData!);
        Assert.True(LogLines.Contains("refused"));
    }

    [Fact]
    public void Hero_rewards_add_a_new_hero_each_time_without_a_refresh()
    {
        // The roster builds a granted hero from its kind in the catalogue.
        Assert.True(GameBoot.LoadStaticData());
        EconomyManager.GiveReward(new BaseRewardData(ItemType.Unit, "Brave Knight", EquipmentSet.None, 1, 0));
        EconomyManager.GiveReward(new BaseRewardData(ItemType.Unit, "Brave Knight", EquipmentSet.None, 1, 0));
        Assert.Equal(2, Save.unitSaveData!.Select(u => u.uniqueId).Distinct().Count());
        // The codex is keyed by hero kind, so two heroes of one name share an entry while the
        // roster keeps both.
        Assert.Single(Save.codexUnitProgressData.entries);
        Assert.Equal(0, _refreshes);

        EconomyManager.GiveReward(new BaseRewardData(ItemType.General, "SkillBookRare", EquipmentSet.None, 4, 2));
        Assert.Equal((4, 2), (Save.inventoryData.GetItemCount("SkillBookRare"), Save.inventoryData.items[0].rank));
        Assert.Equal(1, _refreshes);
    }

    [Fact]
    public void Battle_rewards_grant_items_then_equipment()
    {
        var piece = new EquipmentSaveData { uniqueId = "e" };
        EconomyManager.GiveBattleRewards(new BattleReward
        {
            items = [new ItemData("Gold", 10, 0, ItemType.Gold), new ItemData("LevelUpBookWater", 1, 0, ItemType.General)],
            equipments = [piece, piece],
        });
        // The same piece is listed twice but stored once, and the two items share one refresh.
        Assert.Equal(100010, Save.gameProgress.gold);
        Assert.Same(piece, Assert.Single(Save.inventoryEquipmentSaveData!));
        Assert.Equal(1, _refreshes);
    }

    /// <summary>
    /// Names ignore case here, unlike in GiveItem. A number is taken when it belongs to a defined
    /// member, so "2" is Gem, while "99" falls back to General like unknown, empty or null text.
    /// </summary>
    [Theory]
    [InlineData("towerkey", ItemType.TowerKey)]
    [InlineData("2", ItemType.Gem)]
    [InlineData("99", ItemType.General)]
    [InlineData("", ItemType.General)]
    [InlineData(null, ItemType.General)]
    [InlineData("Diamond", ItemType.General)]
    public void Item_type_texts_parse_leniently(string? text, ItemType expected) =>
        Assert.Equal(expected, EconomyManager.ParseItemType(text));

    [Fact]
    public void Equipment_set_texts_fall_back_to_none() =>
        Assert.Equal((EquipmentSet.HeavenlySwordSet, EquipmentSet.None), (EconomyManager.ParseEquipmentSet("heavenlyswordset"), EconomyManager.ParseEquipmentSet("x")));

    [Fact]
    public void The_first_cost_table_wins()
    {
        // The second component is destroyed as it is added, so its cost of 2 never replaces the
        // first table.
        var first = new Node("costs").Add<CostManager>(c => c.costDatas.skillUpCost = 1);
        var second = new Node("costs 2").Add<CostManager>(c => c.costDatas.skillUpCost = 2);
        Assert.Same(first, CostManager.Instance);
        Assert.True(second.IsDestroyed);
    }
}
