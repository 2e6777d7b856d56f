/*
 * Pins the crafting rules by which ten items of one tier and some gold become one item of the
 * next. CraftRules.Check gets the owned amounts through a lookup and the gold as a number, and
 * answers with a refusal or a plan, so nothing is spent here. The craft limit and the price are
 * also tested on their own.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

public class CraftRulesTests
{
    [Theory]
    // kind, source, crafts, owned source, gold → refusal, or result, spent, made, gold cost
    [InlineData(CraftKind.Potion, "FirePotion_Small", 2, 25, 20000, null, "FirePotion_Medium", 20, 20000)]
    [InlineData(CraftKind.Potion, "NeutralPotion_Medium", 1, 10, 100000, null, "NeutralPotion_Large", 10, 100000)]
    [InlineData(CraftKind.SkillStone, "Water_SkillStone_Small", 3, 30, 30000, null, "Water_SkillStone_Medium", 30, 30000)]
    [InlineData(CraftKind.Potion, "FirePotion_Small", 1, 9, 10000, "Material_NotEnough", null, 0, 0)]
    [InlineData(CraftKind.Potion, "FirePotion_Small", 3, 25, 30000, "Material_NotEnough", null, 0, 0)]
    [InlineData(CraftKind.Potion, "FirePotion_Medium", 1, 10, 99999, "Currency_NotEnough_Gold", null, 0, 0)]
    [InlineData(CraftKind.Potion, "FirePotion_Large", 1, 10, 1000000, "BadRequest", null, 0, 0)]        // Large is never a source
    [InlineData(CraftKind.Potion, "FirePotion_Small", 0, 10, 1000000, "BadRequest", null, 0, 0)]
    [InlineData(CraftKind.Potion, "FirePotion_Small", -1, 10, 1000000, "BadRequest", null, 0, 0)]
    [InlineData(CraftKind.Potion, "Fire_SkillStone_Small", 1, 10, 1000000, "BadRequest", null, 0, 0)]   // a stone is no potion
    [InlineData(CraftKind.SkillStone, "Neutral_SkillStone_Small", 1, 10, 1000000, "BadRequest", null, 0, 0)]
    [InlineData(CraftKind.SkillStone, "Fire_SkillStone_small", 1, 10, 1000000, "BadRequest", null, 0, 0)]
    [InlineData(CraftKind.Potion, "", 1, 10, 1000000, "BadRequest", null, 0, 0)]
    public void Ten_of_a_tier_make_one_of_the_next_for_gold(CraftKind kind, string source, int count, long owned, long gold,
        string? refusal, string? result, long spent, long cost)
    {
        // Any other item name counts as 0 owned. In the first row, two crafts take 20 of the 25
        // potions and exactly the 20000 gold at hand, so having just enough is accepted.
        var check = CraftRules.Check(kind, source, count, name => name == source ? owned : 0, gold);

        Assert.Equal(refusal, check.Refusal);
        Assert.Equal(result, check.Plan?.ResultItemName);
        // Refused rows have no plan and their zeros go unread; a plan missing where one is wanted
        // already fails on the result name above.
        if (check.Plan is { } plan) Assert.Equal((source, spent, count, cost), (plan.SourceItemName, plan.SourceSpent, plan.ResultCount, plan.GoldCost));
    }

    /// <summary>
    /// Leftovers below ten are dropped, so 25 gives 2. Tier 2 has no next tier and gives 0 even
    /// with 500 owned, as does a negative amount.
    /// </summary>
    [Theory]
    [InlineData(25, 0, 2)]
    [InlineData(9, 0, 0)]
    [InlineData(30, 1, 3)]
    [InlineData(500, 2, 0)]
    [InlineData(-5, 0, 0)]
    public void The_most_crafts_are_the_owned_source_in_tens(long owned, int tier, int max) =>
        Assert.Equal(max, CraftRules.MaxCraftCount(owned, tier));

    /// <summary>
    /// At 100000 gold a craft the total is 214,748,364,700,000, which fits a long but not an int,
    /// so the multiplication itself has to be done in long.
    /// </summary>
    [Fact]
    public void Many_crafts_price_past_the_integer_limit_without_wrapping() =>
        Assert.Equal(int.MaxValue * 100000L, CraftRules.Cost(1, int.MaxValue));
}
