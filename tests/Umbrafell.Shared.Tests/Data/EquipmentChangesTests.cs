/*
 * Tests the EquipmentChanges operations on an in-memory save: Equip and Unequip act at once, while
 * upgrades and sales first compute a result (DecideUpgrade, PriceSale) that a second call applies.
 * Each test builds its own Fixture with two heroes and some gold, adds pieces, and then checks the
 * returned result, the hero's slot, the piece's own wearer fields and the gold. Slot and piece
 * record the same fact from two sides, so both must change together.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>Equip, removal, upgrade and sale over one save, as both sides apply them; a refusal changes nothing.</summary>
public class EquipmentChangesTests
{
    const long RemoveCost = 1000;

    /// <summary>
    /// Simple made-up prices. In each upgrade row the step to level n costs n * 100, so going from
    /// 5 to 8 costs 600 + 700 + 800 = 2100. A sale price is 10 times the product of the row and
    /// column positions, both counted from 1.
    /// </summary>
    static readonly SbCostData Costs = new()
    {
        equipmentUpgradeCosts = Enumerable.Range(1, 6)
            .Select(r => new EquipmentUpgradeCost { costs = Enumerable.Range(1, 16).Select(i => i * 100).ToArray() }).ToArray(),
        equipmentSellCosts = Enumerable.Range(1, 6)
            .Select(r => new EquipmentSellCost { price = Enumerable.Range(1, 6).Select(i => i * 10 * r).ToArray() }).ToArray(),
    };

    sealed class Fixture
    {
        public readonly SaveData Save = new();
        public readonly UnitSaveData Fire = new("Fire Hero", 1, 1, 0, 0);
        public readonly UnitSaveData Water = new("Water Hero", 1, 1, 0, 0);

        public Fixture(long gold = 5000)
        {
            Save.gameProgress.gold = gold;
            Save.UnitAddIfNotExists(Fire);
            Save.UnitAddIfNotExists(Water);
        }

        /// <summary>
        /// The primary stat follows 100 * rank + level, so a rank 1 piece at level 4 has 104. The
        /// upgrade test relies on this to predict the new amount. The returned object is the one
        /// the save holds, so tests can read changes straight from it.
        /// </summary>
        public EquipmentSaveData Add(EquipmentType type, EquipmentSet set = EquipmentSet.AttackSet, int rank = 1, int level = 0, Rarity rarity = Rarity.Rare)
        {
            var item = new EquipmentSaveData(set, type, rank, level, rarity, new SubStat("Strength", 100 * rank + level));
            Save.EquipmentAddToInventoryIfNotExists(item);
            return item;
        }

        /// <summary>
        /// Stands in for the hero data lookup: names starting with "Fire" are Fire, and any other
        /// name is Water.
        /// </summary>
        public static UnitAttribute AttributeOf(string unitName) => unitName.StartsWith("Fire") ? UnitAttribute.Fire : UnitAttribute.Water;

        public EquipmentChanges.Result Equip(UnitSaveData hero, EquipmentSaveData item) =>
            EquipmentChanges.Equip(Save, hero.uniqueId, item.uniqueId, RemoveCost, AttributeOf);

        public string Snapshot() => PayloadText(Save);
    }

    /// <summary>
    /// The time is fixed, so two texts of an unchanged save are equal and a difference points to
    /// the save itself.
    /// </summary>
    static string PayloadText(SaveData save) => FirestorePayloadBuilderV1.BuildPayloadJson(save, DateTime.UnixEpoch);

    [Fact]
    public void Equipping_into_an_empty_slot_is_free_and_replacing_costs_the_removal()
    {
        var f = new Fixture();
        var first = f.Add(EquipmentType.Weapon);
        var second = f.Add(EquipmentType.Weapon);

        // The result holds the error code (null when accepted), the gold charged and whether
        // anything changed.
        Assert.Equal(new EquipmentChanges.Result(null, 0, true), f.Equip(f.Fire, first));
        Assert.Equal(first.uniqueId, f.Fire.weaponUniqueId);
        Assert.True(first.isEquipped);
        Assert.Equal(f.Fire.uniqueId, first.equippedUnitId);

        Assert.Equal(new EquipmentChanges.Result(null, RemoveCost, true), f.Equip(f.Fire, second));
        Assert.Equal(second.uniqueId, f.Fire.weaponUniqueId);
        Assert.False(first.isEquipped);
        Assert.Null(first.equippedUnitId);
        Assert.Equal(4000, f.Save.gameProgress.gold);

        // The piece already worn there: accepted, nothing moves.
        Assert.Equal(new EquipmentChanges.Result(null, 0, false), f.Equip(f.Fire, second));
        Assert.Equal(4000, f.Save.gameProgress.gold);
    }

    [Fact]
    public void A_piece_worn_by_another_hero_moves_without_charge()
    {
        var f = new Fixture();
        var boots = f.Add(EquipmentType.Boots);
        f.Equip(f.Fire, boots);

        // The other hero's slot is empty, so nothing is replaced there and no removal is charged,
        // even though the piece leaves its first wearer.
        Assert.Equal(new EquipmentChanges.Result(null, 0, true), f.Equip(f.Water, boots));
        Assert.Null(f.Fire.bootsUniqueId);
        Assert.Equal(boots.uniqueId, f.Water.bootsUniqueId);
        Assert.Equal(f.Water.uniqueId, boots.equippedUnitId);
        Assert.Equal(5000, f.Save.gameProgress.gold);
    }

    [Fact]
    public void Refusals_change_nothing()
    {
        // 500 gold is less than the removal cost of 1000, but the first Equip below still works
        // because filling an empty slot is free. The snapshot is taken after it.
        var f = new Fixture(gold: 500);
        var sword = f.Add(EquipmentType.Weapon);
        var other = f.Add(EquipmentType.Weapon);
        var ring = f.Add(EquipmentType.Ring, EquipmentSet.WaterAmuletSet);
        var stranger = new EquipmentSaveData(EquipmentSet.AttackSet, EquipmentType.Shield, 1, 0, Rarity.Rare, new SubStat("Strength", 1));
        f.Equip(f.Fire, sword);
        var before = f.Snapshot();

        // The cases run later, in the loop, against one shared save, so each must leave it
        // untouched for the next. The last one passes a cost of 0, so lack of gold cannot be the
        // reason for its refusal.
        var cases = new (string why, Func<EquipmentChanges.Result> run, string code)[]
        {
            ("an amulet of another element", () => f.Equip(f.Fire, ring), EquipmentChanges.WrongSlot),
            ("a piece not in this save", () => f.Equip(f.Fire, stranger), EquipmentChanges.NotFound),
            ("a hero not in this save", () => EquipmentChanges.Equip(f.Save, "nobody", other.uniqueId, RemoveCost, Fixture.AttributeOf), EquipmentChanges.NotFound),
            ("a replacement the gold cannot pay", () => f.Equip(f.Fire, other), EquipmentChanges.NotEnoughGold),
            ("a removal the gold cannot pay", () => EquipmentChanges.Unequip(f.Save, f.Fire.uniqueId, sword.uniqueId, RemoveCost), EquipmentChanges.NotEnoughGold),
            ("a removal of a piece the hero does not wear", () => EquipmentChanges.Unequip(f.Save, f.Water.uniqueId, sword.uniqueId, 0), EquipmentChanges.NotEquipped),
        };
        foreach (var (why, run, code) in cases)
        {
            Assert.True(run().Error == code, why);
            Assert.True(before == f.Snapshot(), why);
        }
        // The same ring fits the Water hero, which shows that the hero's element caused the first
        // refusal. It is also free, so the 500 gold does not matter.
        Assert.True(f.Equip(f.Water, ring).Ok);
    }

    [Fact]
    public void Removal_clears_both_sides_and_charges_once()
    {
        var f = new Fixture();
        var helmet = f.Add(EquipmentType.Helmet);
        f.Equip(f.Fire, helmet);

        Assert.Equal(new EquipmentChanges.Result(null, RemoveCost, true), EquipmentChanges.Unequip(f.Save, f.Fire.uniqueId, helmet.uniqueId, RemoveCost));
        Assert.Null(f.Fire.helmetUniqueId);
        Assert.False(helmet.isEquipped);
        Assert.Equal(4000, f.Save.gameProgress.gold);
    }

    /// <summary>
    /// A milestone counts when the upgrade reaches it, not when it starts there: 12 to 16 adds one
    /// sub stat, for 16. In the last row four levels are asked for but only one is left, so only
    /// 1600 is charged.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 100, 0)]
    [InlineData(3, 1, 4, 400, 1)]
    [InlineData(5, 3, 8, 600 + 700 + 800, 1)]
    [InlineData(12, 4, 16, 1300 + 1400 + 1500 + 1600, 1)]
    [InlineData(15, 4, 16, 1600, 1)] // never past the top
    public void An_upgrade_charges_its_levels_and_adds_a_sub_stat_per_milestone(int level, int levels, int newLevel, long spent, int added)
    {
        var f = new Fixture(gold: 10000);
        var item = f.Add(EquipmentType.Armor, level: level);
        // The seed makes the random sub stats repeatable, but only their number is checked, so the
        // test does not depend on which ones are drawn.
        var (error, upgrade) = EquipmentChanges.DecideUpgrade(f.Save, item.uniqueId, levels, Costs, EquipmentRulesTests.Tables(), new Random(7));

        Assert.Null(error);
        Assert.Equal((spent, newLevel, added), (upgrade!.Spent, upgrade.NewLevel, upgrade.AddedSubStats.Count));
        Assert.Equal(new SubStat("Strength", 100 + newLevel).ToString(), upgrade.Primary.ToString());
        Assert.Equal(level, item.level); // deciding changes nothing

        EquipmentChanges.ApplyUpgrade(f.Save, item, upgrade);
        Assert.Equal(newLevel, item.level);
        Assert.Equal(100 + newLevel, item.primaryStats!.amount);
        Assert.Equal(added, item.subStats.Count);
        Assert.Equal(10000 - spent, f.Save.gameProgress.gold);
    }

    [Fact]
    public void An_upgrade_stops_at_four_sub_stats_and_refuses_the_top_level_and_missing_gold()
    {
        var f = new Fixture(gold: 10000);
        var full = f.Add(EquipmentType.Gloves, level: 11);
        // With four sub stats present, the step from 11 to 12 adds none. This upgrade is never
        // applied, so the piece is still at level 11 for the gold check below.
        foreach (var name in new[] { "Intelligence", "Endurance", "Dexterity", "Quickness" }) full.subStats.Add(new SubStat(name, 2));
        var (_, upgrade) = EquipmentChanges.DecideUpgrade(f.Save, full.uniqueId, 1, Costs, EquipmentRulesTests.Tables(), new Random(1));
        Assert.Empty(upgrade!.AddedSubStats);

        var top = f.Add(EquipmentType.Boots, level: 16);
        Assert.Equal(EquipmentChanges.MaxLevel, EquipmentChanges.DecideUpgrade(f.Save, top.uniqueId, 1, Costs, EquipmentRulesTests.Tables(), new Random(1)).Error);
        // 99 is below even the cheapest step of 100. The top-level refusal above ran with 10000
        // gold, so the two reasons stay apart.
        f.Save.gameProgress.gold = 99;
        Assert.Equal(EquipmentChanges.NotEnoughGold, EquipmentChanges.DecideUpgrade(f.Save, full.uniqueId, 1, Costs, EquipmentRulesTests.Tables(), new Random(1)).Error);
        Assert.Equal(EquipmentChanges.NotFound, EquipmentChanges.DecideUpgrade(f.Save, "nothing", 1, Costs, EquipmentRulesTests.Tables(), new Random(1)).Error);
    }

    [Fact]
    public void A_sale_credits_the_owned_pieces_and_clears_a_wearer()
    {
        var f = new Fixture(gold: 0);
        var worn = f.Add(EquipmentType.Shield, rank: 2, rarity: Rarity.Epic);
        var loose = f.Add(EquipmentType.Weapon, rank: 1, rarity: Rarity.Common);
        f.Equip(f.Fire, worn);

        // An unknown id does not refuse the sale; it is returned separately and adds nothing to
        // the price. The Epic rank 2 piece brings 10 * 2 * 4 = 80 and the Common rank 1 piece 10.
        var (sold, notFound, gained) = EquipmentChanges.PriceSale(f.Save, [worn.uniqueId!, "gone", loose.uniqueId!], Costs);
        Assert.Equal([worn.uniqueId!, loose.uniqueId!], sold);
        Assert.Equal(["gone"], notFound);
        Assert.Equal(80 + 10, gained);

        // The save starts with no gold, so ending at exactly 90 also shows that selling a worn
        // piece costs no removal fee.
        EquipmentChanges.ApplySale(f.Save, sold, gained);
        Assert.Empty(f.Save.inventoryEquipmentSaveData!);
        Assert.Null(f.Fire.shieldUniqueId);
        Assert.Equal(90, f.Save.gameProgress.gold);
    }
}
