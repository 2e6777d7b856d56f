/*
 * Checks the equipment arithmetic against small hand-built tables, so that the expected numbers in
 * the data rows can be worked out on paper. `Costs` feeds the upgrade and sale price cases, while
 * `Tables()` builds a fresh set of stat tables for the sub-stat roll cases. The second class runs
 * the slot list and the sale list over one shared `Inventory`, which its tests only read. It
 * flattens the returned groups into a string, so membership, grouping and order are all compared
 * at once.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>The equipment numbers both sides compute: levels, costs, rolls, prices, amulets and the roster's price.</summary>
public class EquipmentRulesTests
{
    /// <summary>
    /// Rank r has an upgrade row of 100r, 200r up to 1600r, where index 0 pays for the step from
    /// level 0 to 1. Its sale row runs from 10r to 60r, one column per rarity.
    /// </summary>
    static readonly SbCostData Costs = new()
    {
        equipmentUpgradeCosts = Enumerable.Range(1, 6)
            .Select(r => new EquipmentUpgradeCost { costs = Enumerable.Range(1, 16).Select(i => i * 100 * r).ToArray() }).ToArray(),
        equipmentSellCosts = Enumerable.Range(1, 6)
            .Select(r => new EquipmentSellCost { price = Enumerable.Range(1, 6).Select(i => i * 10 * r).ToArray() }).ToArray(),
        equipmentRemoveCost = 1000,
    };

    /// <summary>Primary values are rank × 100 + level; sub rolls: amounts [2, 6] at rank 1, a fixed 9 at rank 2, rates [5, 1] (reversed).</summary>
    internal static EquipmentTables Tables()
    {
        // Row 0 stands for rank 1, and rows may differ in length, which the one-value row of the
        // sub-stat table relies on.
        static SbEquipmentBaseStat Table(params int[][] rows) =>
            new() { datas = new EquipmentBaseStat { ranks = rows.Select(v => new StatValue { values = v }).ToArray() } };
        // Seventeen columns cover levels 0 to 16, so rank 1 at level 4 reads 104. The rate table
        // divides by ten in whole numbers and reads 10 there.
        var primary = Enumerable.Range(1, 6).Select(r => Enumerable.Range(0, 17).Select(l => r * 100 + l).ToArray()).ToArray();
        return new EquipmentTables
        {
            amountBaseValue = Table(primary),
            rateBaseValue = Table(primary.Select(row => row.Select(v => v / 10).ToArray()).ToArray()),
            amountSubBaseValue = Table([2, 6], [9]),
            rateSubBaseValue = Table([5, 1]),
        };
    }

    /// <summary>
    /// Milestones are the multiples of 4 up to 16, and the next one lies strictly above the level:
    /// 4 gives 8, not 4. At 16 the milestone stays 16, yet the jump is still 1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4)]
    [InlineData(3, 4, 1)]
    [InlineData(4, 8, 4)]
    [InlineData(5, 8, 3)]
    [InlineData(13, 16, 3)]
    [InlineData(15, 16, 1)]
    [InlineData(16, 16, 1)]
    public void The_next_milestone_and_the_jump_to_it(int level, int milestone, int jump)
    {
        Assert.Equal(milestone, EquipmentRules.NextMilestoneLevel(level));
        Assert.Equal(jump, EquipmentRules.LevelsToNextMilestone(level));
    }

    /// <summary>
    /// The level is the index of the first step paid for. Rank 2 at level 14 asks for four levels
    /// but only indexes 14 and 15 exist, so it pays 3000 + 3200 = 6200. At the top level, or for a
    /// rank outside 1 to 6, the cost is 0 and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 100)]
    [InlineData(1, 0, 4, 100 + 200 + 300 + 400)]
    [InlineData(2, 14, 4, 1500 * 2 + 1600 * 2)] // stops at the top level
    [InlineData(3, 16, 1, 0)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(7, 0, 1, 0)]
    public void Upgrade_cost_sums_the_rank_row_over_the_levels_bought(int rank, int level, int levels, long cost) =>
        Assert.Equal(cost, EquipmentRules.UpgradeCost(Costs, rank, level, levels));

    /// <summary>
    /// The start level is excluded and the end level included: 3 to 4 crosses one milestone, while
    /// 4 to 8 counts only the 8, because the 4 was counted on arrival. This keeps single steps and
    /// one long jump in agreement.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1)]
    [InlineData(4, 8, 1)]
    [InlineData(5, 7, 0)]
    [InlineData(4, 7, 0)]
    [InlineData(0, 16, 4)]
    [InlineData(15, 16, 1)]
    [InlineData(8, 8, 0)]
    public void A_sub_stat_comes_with_each_milestone_crossed(int from, int to, int crossed) =>
        Assert.Equal(crossed, EquipmentRules.MilestonesCrossed(from, to));

    /// <summary>
    /// Rank 3 and Epic read the fourth column of the third row, 4 × 10 × 3 = 120. `Rarity.None` has
    /// no column and ranks 0 and 7 have no row, so they sell for 0.
    /// </summary>
    [Theory]
    [InlineData(1, Rarity.Common, 10)]
    [InlineData(3, Rarity.Epic, 120)]
    [InlineData(6, Rarity.Mythic, 360)]
    [InlineData(1, Rarity.None, 0)]
    [InlineData(0, Rarity.Rare, 0)]
    [InlineData(7, Rarity.Rare, 0)]
    public void Sale_price_reads_the_rank_row_and_the_rarity_column(int rank, Rarity rarity, long price) =>
        Assert.Equal(price, EquipmentRules.SellPrice(Costs, rank, rarity));

    /// <summary>
    /// 100000 doubled 14 times is 1638400000 and still fits an int; the 15th doubling passes
    /// `int.MaxValue` and is held there. The count of 90 matters because C# masks the shift count
    /// of a long to six bits: a plain shift would move by 26 and give a small price again. A
    /// negative count is priced like 0.
    /// </summary>
    [Theory]
    [InlineData(100000, 0, 100000)]
    [InlineData(100000, 1, 200000)]
    [InlineData(100000, 14, 1638400000)]
    [InlineData(100000, 15, int.MaxValue)]
    [InlineData(10, 27, 1342177280)]
    [InlineData(10, 30, int.MaxValue)]
    [InlineData(10, 90, int.MaxValue)]
    [InlineData(10, -1, 10)]
    public void Capacity_price_doubles_per_purchase_up_to_the_cap(long basePrice, int count, long price) =>
        Assert.Equal(price, CapacityRules.Price(basePrice, count));

    /// <summary>
    /// 195 shows that the last step is cut short to 200 instead of reaching 205.
    /// </summary>
    [Theory]
    [InlineData(30, 40)]
    [InlineData(195, 200)]
    [InlineData(200, 200)]
    public void Capacity_grows_by_ten_up_to_two_hundred(int before, int after) => Assert.Equal(after, CapacityRules.Next(before));

    /// <summary>
    /// `Strength` reads the amount table and `CriticalRate` the rate table. The latter has a single
    /// row, so rank 4 falls back to it and its [5, 1] comes out ordered as 1 to 5.
    /// </summary>
    [Theory]
    [InlineData("Strength", 1, true, 2, 6)]
    [InlineData("Strength", 0, true, 2, 6)]  // below 1 reads the first row
    [InlineData("Strength", -3, true, 2, 6)]
    [InlineData("Strength", 2, true, 9, 9)]  // one value: a fixed roll
    [InlineData("Strength", 9, true, 9, 9)]  // past the table: the last row
    [InlineData("CriticalRate", 4, true, 1, 5)] // bounds in either order
    public void Roll_ranges_by_rank(string stat, int rank, bool found, int min, int max)
    {
        Assert.Equal(found, EquipmentRules.TryGetSubStatRollMinMax(Tables(), stat, rank, out int lo, out int hi));
        Assert.Equal((min, max), (lo, hi));
    }

    /// <summary>
    /// The rolled amount is rounded before it is compared with the range end, and halves go to the
    /// even neighbour.
    /// </summary>
    [Fact]
    public void Roll_marks_round_half_to_even_and_a_fixed_roll_is_both_ends()
    {
        var t = Tables();
        // Rank 1 rolls from 2 to 6, so 6.4 rounds down onto the maximum.
        Assert.True(EquipmentRules.IsMaxSubStatRoll(t, "Strength", 1, 6.4f));
        Assert.True(EquipmentRules.IsMaxSubStatRoll(t, "Strength", 1, 5.5f)); // 5.5 → 6
        Assert.True(EquipmentRules.IsMaxSubStatRoll(t, "Strength", 1, 6.5f)); // 6.5 → 6
        Assert.False(EquipmentRules.IsMaxSubStatRoll(t, "Strength", 1, 7.5f)); // 7.5 → 8
        Assert.True(EquipmentRules.IsMinSubStatRoll(t, "Strength", 1, 2.5f)); // 2.5 → 2
        Assert.True(EquipmentRules.IsMaxSubStatRoll(t, "Strength", 2, 9) && EquipmentRules.IsMinSubStatRoll(t, "Strength", 2, 9));
        // Without tables there is no range to compare with, so the answer is false rather than an
        // exception.
        Assert.False(EquipmentRules.IsMaxSubStatRoll(null, "Strength", 1, 6));
    }

    /// <summary>
    /// Two hundred fixed seeds cover many draws yet repeat exactly, so a failing seed can be run
    /// again.
    /// </summary>
    [Fact]
    public void A_rolled_sub_stat_is_new_to_the_piece_and_within_its_range()
    {
        var t = Tables();
        for (int seed = 0; seed < 200; seed++)
        {
            // The primary stat's name is barred from the roll just as the existing sub stat's is,
            // so the piece carries one of each.
            var item = new EquipmentSaveData(EquipmentSet.AttackSet, EquipmentType.Weapon, 1, 4, Rarity.Rare, new SubStat("Strength", 104));
            item.subStats.Add(new SubStat("Intelligence", 3));
            var roll = EquipmentRules.RollSubStat(t, item, new Random(seed))!;
            Assert.DoesNotContain(roll.subStatName, new[] { "Strength", "Intelligence" });
            // The range is looked up by the stat that was drawn, since amounts and rates use
            // different tables.
            Assert.True(EquipmentRules.TryGetSubStatRollMinMax(t, roll.subStatName, 1, out int min, out int max));
            Assert.InRange(roll.amount, min, max);
        }
    }

    /// <summary>
    /// The set and the element must correspond. `None` with `Neutral` must not count as a pair,
    /// although both mean that nothing special applies.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSet.FireAmuletSet, UnitAttribute.Fire, true)]
    [InlineData(EquipmentSet.WaterAmuletSet, UnitAttribute.Water, true)]
    [InlineData(EquipmentSet.EarthAmuletSet, UnitAttribute.Earth, true)]
    [InlineData(EquipmentSet.EarthAmuletSet, UnitAttribute.Neutral, false)]
    [InlineData(EquipmentSet.FireAmuletSet, UnitAttribute.Water, false)]
    [InlineData(EquipmentSet.AttackSet, UnitAttribute.Fire, false)]
    [InlineData(EquipmentSet.None, UnitAttribute.Neutral, false)]
    public void Only_the_amulet_set_of_the_hero_element_matches(EquipmentSet set, UnitAttribute attribute, bool same) =>
        Assert.Equal(same, EquipmentRules.IsSameAttributeAmulet(set, attribute));
}

/// <summary>The slot list and the sale list of the equipment screens.</summary>
public class EquipmentListsTests
{
    /// <summary>
    /// `isEquipped` is derived from the wearer, so the flag and the id cannot disagree in the test
    /// data.
    /// </summary>
    static EquipmentSaveData Piece(string id, EquipmentSet set, EquipmentType type, int rank, int level = 0, string? wornBy = null) => new()
    {
        uniqueId = id, equipmentSet = set, type = type, rank = rank, level = level, rarity = Rarity.Rare,
        isEquipped = wornBy != null, equippedUnitId = wornBy,
    };

    /// <summary>
    /// The last two entries must appear in no list: a null, and a piece without a `uniqueId` whose
    /// rank 6 would put it near the top if it were let through.
    /// </summary>
    static readonly List<EquipmentSaveData?> Inventory =
    [
        Piece("h1", EquipmentSet.HealthSet, EquipmentType.Weapon, 2),
        Piece("a1", EquipmentSet.AttackSet, EquipmentType.Weapon, 3),
        Piece("a2", EquipmentSet.AttackSet, EquipmentType.Weapon, 5, wornBy: "other"),
        Piece("a3", EquipmentSet.AttackSet, EquipmentType.Weapon, 3, level: 9),
        Piece("mine", EquipmentSet.AttackSet, EquipmentType.Weapon, 6, wornBy: "me"),
        Piece("s1", EquipmentSet.AttackSet, EquipmentType.Shield, 6),
        Piece("fire", EquipmentSet.FireAmuletSet, EquipmentType.Ring, 4),
        Piece("water", EquipmentSet.WaterAmuletSet, EquipmentType.Ring, 4),
        null,
        new EquipmentSaveData { equipmentSet = EquipmentSet.AttackSet, type = EquipmentType.Weapon, rank = 6 },
    ];

    static string Ids(List<EquipmentSetGroup> groups) => string.Join(" | ", groups.Select(g => g.Set + ": " + string.Join(",", g.Items.Select(i => i.uniqueId))));

    /// <summary>
    /// Pieces worn by another hero stay on offer (`a2`), those worn by "me" do not. Higher rank
    /// comes first; at equal rank `a1` precedes `a3` although `a3` is level 9.
    /// </summary>
    [Theory]
    [InlineData(EquipmentType.Weapon, UnitAttribute.Fire, "AttackSet: a2,a1,a3 | HealthSet: h1")]
    [InlineData(EquipmentType.Ring, UnitAttribute.Fire, "FireAmuletSet: fire")]
    [InlineData(EquipmentType.Ring, UnitAttribute.Water, "WaterAmuletSet: water")]
    [InlineData(EquipmentType.Ring, UnitAttribute.Neutral, "")]
    [InlineData(EquipmentType.Boots, UnitAttribute.Fire, "")]
    public void Slot_candidates_leave_out_the_hero_own_pieces_and_foreign_amulets(EquipmentType slot, UnitAttribute attribute, string expected) =>
        Assert.Equal(expected, Ids(EquipmentLists.SlotCandidates(Inventory, "me", slot, attribute)));

    /// <summary>
    /// An empty set filter means no restriction, but an empty rank filter selects nothing. Unlike
    /// the slot list, equal ranks put the higher level first, so `a3` precedes `a1`.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, new EquipmentSet[0], "AttackSet: s1,a3,a1 | HealthSet: h1 | FireAmuletSet: fire | WaterAmuletSet: water")]
    [InlineData(new[] { 3 }, new EquipmentSet[0], "AttackSet: a3,a1")]
    [InlineData(new[] { 2, 3, 4 }, new[] { EquipmentSet.HealthSet, EquipmentSet.WaterAmuletSet }, "HealthSet: h1 | WaterAmuletSet: water")]
    [InlineData(new int[0], new EquipmentSet[0], "")]
    public void Sale_candidates_are_unworn_pieces_of_the_chosen_ranks_and_sets(int[] ranks, EquipmentSet[] sets, string expected)
    {
        var groups = EquipmentLists.SaleCandidates(Inventory, ranks.ToHashSet(), sets.ToHashSet());
        Assert.Equal(expected, Ids(groups));
        Assert.DoesNotContain(groups.SelectMany(g => g.Items), i => i.isEquipped);
    }
}
