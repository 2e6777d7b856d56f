/*
 * Pins the rules for awakening and promoting a hero through direct calls to AwakenRules and
 * PromotionRules, with no server or stored save behind them. The awakening cases share one
 * read-only table, while the promotion cases build a fresh recipe through Recipe(), because one of
 * them edits its copy. Promotion is checked from two sides: the panel check gets only the number
 * of picked materials, whereas MaterialsMeetRecipe looks at the material heroes themselves and
 * pairs them with the conditions.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

public class AwakenAndPromotionRulesTests
{
    /// <summary>
    /// The position in materialsPerRank is the hero's current awakening: 0 costs three small
    /// potions, 1 costs two medium ones and a neutral one. Levels 2 and -1 therefore have no row,
    /// and neither has any rarity but Rare.
    /// </summary>
    static readonly SbAwakenData Awakening = new()
    {
        rarityRequirements =
        {
            new RarityMaterialRequirement
            {
                rarity = Rarity.Rare,
                materialsPerRank =
                {
                    new AwakeningMaterialInfo { attributePotionSize = PotionSize.Small, attributePotionCount = 3, neutralPotionSize = PotionSize.Small, neutralPotionCount = 0 },
                    new AwakeningMaterialInfo { attributePotionSize = PotionSize.Medium, attributePotionCount = 2, neutralPotionSize = PotionSize.Medium, neutralPotionCount = 1 },
                },
            },
        },
    };

    /// <summary>
    /// The neutral flag overrides the attribute, and values outside the enums fall back instead of
    /// throwing: size 7 is named Small and attribute 9 gets the Neutral prefix.
    /// </summary>
    [Theory]
    [InlineData(UnitAttribute.Fire, false, PotionSize.Medium, "FirePotion_Medium")]
    [InlineData(UnitAttribute.Fire, true, PotionSize.Medium, "NeutralPotion_Medium")]
    [InlineData(UnitAttribute.Neutral, false, PotionSize.Large, "NeutralPotion_Large")]
    [InlineData(UnitAttribute.Earth, false, (PotionSize)7, "EarthPotion_Small")]
    [InlineData((UnitAttribute)9, false, PotionSize.Small, "NeutralPotion_Small")]
    public void Potion_names_join_the_attribute_prefix_and_the_size(UnitAttribute attribute, bool isNeutral, PotionSize size, string name) =>
        Assert.Equal(name, AwakenRules.PotionItemName(attribute, isNeutral, size));

    [Theory]
    // rarity, attribute, awakening → the potions of the next step ("" for no row)
    [InlineData(Rarity.Rare, UnitAttribute.Water, 0, "WaterPotion_Small×3")]               // a count of 0 is no material
    [InlineData(Rarity.Rare, UnitAttribute.Water, 1, "WaterPotion_Medium×2 NeutralPotion_Medium×1")]
    [InlineData(Rarity.Rare, UnitAttribute.Neutral, 1, "NeutralPotion_Medium×3")]          // both kinds are one item for a neutral hero
    [InlineData(Rarity.Rare, UnitAttribute.Water, 2, "")]
    [InlineData(Rarity.Rare, UnitAttribute.Water, -1, "")]
    [InlineData(Rarity.Epic, UnitAttribute.Water, 0, "")]
    public void An_awakening_step_costs_the_row_of_its_rarity_and_level(Rarity rarity, UnitAttribute attribute, int awaken, string want)
    {
        var potions = AwakenRules.StepPotions(Awakening, rarity, attribute, awaken);
        // Null and an empty list both become "", so this case doesn't tell them apart. The joined
        // text also fixes order and merging: a neutral hero's 2 + 1 medium potions must be one
        // entry of 3, not two entries.
        Assert.Equal(want, potions == null ? "" : string.Join(" ", potions.Select(p => $"{p.itemName}×{p.count}")));
    }

    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(4, 4, false)] // awakening reaches the rank at most
    [InlineData(6, 5, true)]
    [InlineData(6, 6, false)]
    [InlineData(7, 6, false)] // and never past six
    public void Awakening_rises_below_the_rank_and_six(int rank, int awaken, bool can) =>
        Assert.Equal(can, AwakenRules.CanAwaken(new UnitSaveData("Hero", 1, rank, 0, awaken)));

    /// <summary>
    /// Both materials ask for the same unit name and the weaker condition comes first, so the order
    /// in which heroes are handed out to conditions matters. Each call returns a new object that a
    /// test may change.
    /// </summary>
    static SbPromotionData Recipe() => new()
    {
        targetCondition = new PromotionCondition { unitName = "Hero", requiredRank = 5, requiredAwaken = 4, requiredLevel = 50 },
        materialConditions =
        {
            new PromotionCondition { unitName = "Fodder", requiredRank = 3, requiredAwaken = 0, requiredLevel = 1 },
            new PromotionCondition { unitName = "Fodder", requiredRank = 5, requiredAwaken = 2, requiredLevel = 1 },
        },
        resultUnitName = "Great Hero",
    };

    /// <summary>
    /// The minimums are inclusive: a target at exactly rank 5, awakening 4 and level 50 passes. The
    /// pick count must equal the two conditions, so 3 is refused just like 1.
    /// </summary>
    [Theory]
    [InlineData("Hero", 5, 4, 50, 2, true)]
    [InlineData("Hero", 5, 4, 50, 1, false)] // one material short
    [InlineData("Hero", 5, 4, 50, 3, false)]
    [InlineData("Hero", 5, 3, 50, 2, false)] // the target below its own condition
    [InlineData("Other", 6, 6, 60, 2, false)]
    public void The_panel_needs_the_target_condition_and_one_pick_per_material(string name, int rank, int awaken, int level, int picked, bool available) =>
        Assert.Equal(available, PromotionRules.IsAllPromotionAvailable(new UnitSaveData(name, level, rank, 0, awaken), picked, Recipe()));

    [Fact]
    public void The_panel_also_holds_the_target_to_every_material_minimum()
    {
        var recipe = Recipe();
        // The hero's level 50 still meets the target condition and two materials are picked, so
        // only this raised minimum can cause the refusal.
        recipe.materialConditions[1].requiredLevel = 55;
        Assert.False(PromotionRules.IsAllPromotionAvailable(new UnitSaveData("Hero", 50, 5, 0, 4), 2, recipe));
    }

    /// <summary>
    /// In the first row, giving the 5/2 hero to the first condition it fits (rank 3) would leave
    /// 3/0 facing rank 5 and fail, so the match must keep the strong hero for the strong condition.
    /// </summary>
    [Theory]
    // each material as rank/awakening with the name "Fodder" unless a name is given
    [InlineData(true, "5/2", "3/0")]           // any order
    [InlineData(true, "5/2", "5/2")]
    [InlineData(false, "3/0", "3/0")]          // the stronger condition left without a hero
    [InlineData(false, "5/2")]                 // one hero cannot fill two conditions
    [InlineData(false, "5/2", "3/0", "3/0")]
    [InlineData(false, "5/2", "Other:5/2")]
    [InlineData(false, "5/1", "3/0")]
    public void The_server_matches_materials_to_conditions_one_to_one(bool meets, params string[] materials)
    {
        var heroes = materials.Select(m =>
        {
            var parts = m.Split(':');
            var figures = parts[^1].Split('/').Select(int.Parse).ToArray();
            // A text without a colon has a single part, so the figures are the last part either
            // way. Level stays at 1, the minimum of both conditions, so only name, rank and
            // awakening decide.
            return new UnitSaveData(parts.Length > 1 ? parts[0] : "Fodder", 1, figures[0], 0, figures[1]);
        }).ToList();
        Assert.Equal(meets, PromotionRules.MaterialsMeetRecipe(Recipe(), heroes));
    }

    [Theory]
    [InlineData(1, 50000)]
    [InlineData(6, 300000)]
    [InlineData(0, 0)]
    public void A_promotion_costs_fifty_thousand_per_result_rank(int baseRank, long price) =>
        Assert.Equal(price, PromotionRules.Price(baseRank));
}
