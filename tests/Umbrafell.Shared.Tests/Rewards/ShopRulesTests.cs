/*
 * Checks ShopRules against the catalogue loaded from the default data folder, so the product ids
 * used here must exist there with fitting limits and prices. Refusal returns null when a purchase
 * may go ahead and otherwise one of the reason constants. Count is the separate step that records
 * a purchase in save.limitedPurchaseBook, which later Refusal calls consult for the current
 * period. Each test makes its own save, while Data is shared between them and must stay unchanged.
 */
using Umbrafell.Data;
using Umbrafell.Rewards;

namespace Umbrafell.Shared.Tests.Rewards;

/// <summary>Limits, level locks, platforms and prices of shop purchases, as the button and the server check them.</summary>
public sealed class ShopRulesTests
{
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
    /// <summary>
    /// 03:00 UTC is noon in Seoul, well away from the local change of day.
    /// </summary>
    static readonly DateTime Wednesday = new(2026, 12, 23, 3, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The offset is in minutes: 540 is nine hours ahead of UTC.
    /// </summary>
    const int Seoul = 540;

    static SaveData Save(int level = 5, long gems = 1000)
    {
        var save = new SaveData();
        save.gameProgress.playerLevel = level;
        save.gameProgress.gem = gems;
        return save;
    }

    /// <summary>
    /// Throws with the id when the catalogue lacks it, so a renamed product fails here and not
    /// later as an UnknownProduct refusal.
    /// </summary>
    static SbPaidProductData Product(string id) => ShopRules.Find(Data.shopProducts, id) ?? throw new InvalidOperationException(id);

    /// <summary>
    /// dailyfree3 is locked at level 1 and open at level 2. The platform must suit the product but
    /// its case does not matter, as "gem" passes for gold_small. An id that is not found reaches
    /// Refusal as null and is answered with UnknownProduct.
    /// </summary>
    public static TheoryData<string, string, int, long, string?> Cases => new()
    {
        { "dailyfree3", "Free", 1, 0, ShopRules.LevelLocked },
        { "dailyfree3", "Free", 2, 0, null },
        { "weeklyfreepackage", "Free", 1, 0, ShopRules.LevelLocked },
        { "dailyfree3", "Gem", 5, 0, ShopRules.WrongPlatform },
        { "gold_small", "Free", 5, 1000, ShopRules.WrongPlatform },
        { "gold_small", "gem", 5, 1000, null },
        { "no_such_product", "Gem", 5, 1000, ShopRules.UnknownProduct },
        { "", "Gem", 5, 1000, ShopRules.UnknownProduct },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_purchase_is_refused_for_the_first_reason_that_holds(string id, string platform, int level, long gems, string? refusal) =>
        Assert.Equal(refusal, ShopRules.Refusal(ShopRules.Find(Data.shopProducts, id), platform, Save(level, gems), Wednesday, Seoul));

    [Fact]
    public void A_gem_product_needs_its_effective_price_in_gems()
    {
        var product = Product("gold_small");
        var cost = ShopRules.GemCost(product);
        // With a cost of zero the check one gem below it would prove nothing.
        Assert.True(cost > 0);
        Assert.Equal(ShopRules.NotEnoughGem, ShopRules.Refusal(product, "Gem", Save(gems: cost - 1), Wednesday, Seoul));
        Assert.Null(ShopRules.Refusal(product, "Gem", Save(gems: cost), Wednesday, Seoul));
        Assert.Equal(0, ShopRules.GemCost(Product("dailyfree1")));
    }

    [Fact]
    public void A_limit_holds_for_its_period_and_starts_again_in_the_next()
    {
        var product = Product("energy_60");
        // The day-change steps below only hold for a daily cycle, so a change in the catalogue
        // should fail here first.
        Assert.Equal(PurchaseResetCycle.Daily, product.resetCycle);
        // Gems are plentiful so that the limit, not the price, is what refuses.
        var save = Save(gems: 100000);
        for (var i = 0; i < product.purchaseLimitCount; i++)
        {
            Assert.Null(ShopRules.Refusal(product, "Gem", save, Wednesday, Seoul));
            ShopRules.Count(save, product, Wednesday, Seoul);
        }
        Assert.Equal(ShopRules.LimitReached, ShopRules.Refusal(product, "Gem", save, Wednesday, Seoul));
        // 15:00 UTC is midnight in Seoul: the next local day counts afresh, the counter itself untouched until bumped.
        var nextDay = new DateTime(2026, 12, 23, 15, 0, 0, DateTimeKind.Utc);
        // One second before the change it is 23:59:59 in Seoul, still the day on which the limit
        // was used up.
        Assert.Equal(ShopRules.LimitReached, ShopRules.Refusal(product, "Gem", save, nextDay.AddSeconds(-1), Seoul));
        Assert.Null(ShopRules.Refusal(product, "Gem", save, nextDay, Seoul));
        ShopRules.Count(save, product, nextDay, Seoul);
        // The count is 1 and not the limit plus one: the first purchase of a new period starts
        // again from zero.
        Assert.Equal(1, ShopRules.CountInPeriod(save.limitedPurchaseBook, product, nextDay, Seoul));
    }

    [Fact]
    public void Unlimited_products_and_products_without_a_cycle_are_never_counted()
    {
        var save = Save();
        var unlimited = Product("gold_small");
        ShopRules.Count(save, unlimited, Wednesday, Seoul);
        Assert.True(ShopRules.WithinLimit(save.limitedPurchaseBook, unlimited, Wednesday, Seoul));
        // Counting an unlimited product leaves no entry, so such purchases do not make the save
        // grow.
        Assert.Empty(save.limitedPurchaseBook!);
    }

    [Fact]
    public void Every_page_of_the_catalogue_has_products_and_every_id_is_unique()
    {
        var shop = Data.shopProducts;
        foreach (var page in new[] { shop.staterProductData, shop.gachaProductData, shop.goldProductData, shop.energyProductData,
                     shop.exDoubleProductData, shop.boosterProductData, shop.valueProductData, shop.dailyProductData })
            Assert.NotEmpty(page);
        // Ids must be unique across all pages, because a product is looked up by id alone in the
        // whole catalogue.
        var ids = ShopRules.AllProducts(shop).Select(p => p.productId).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains(ShopRules.AllProducts(shop), p => p.isFree && !p.isGemProduct && p.purchaseLimitCount > 0);
    }
}
