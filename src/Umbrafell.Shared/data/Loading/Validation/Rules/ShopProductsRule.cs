/*
 * Checks every product in the eight shop lists for its id, price, purchase limit and bundle, then
 * looks for particular products. These are seven free daily products in fixed positions, a free
 * weekly package, and a product that bundles the BattlePassTicket. A new product list must be
 * added to the array in Check to be covered.
 */
namespace Umbrafell.Data;

/// <summary>
/// The shop products: unique ids, gem or free prices, limits and bundles, and the free daily, weekly and season-pass
/// products.
/// </summary>
internal sealed class ShopProductsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string sf = StaticDataLoader.ShopProductsFile;
        var s = data.shopProducts;
        // One set serves all lists, so an id may not recur in another list.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (list, products) in new[] { ("boosterProductData", s.boosterProductData), ("staterProductData", s.staterProductData),
                     ("gachaProductData", s.gachaProductData), ("goldProductData", s.goldProductData), ("energyProductData", s.energyProductData),
                     ("exDoubleProductData", s.exDoubleProductData), ("valueProductData", s.valueProductData), ("dailyProductData", s.dailyProductData) })
        {
            foreach (var p in products)
            {
                string entry = $"{list} '{p.productId}'";
                if (string.IsNullOrWhiteSpace(p.productId) || p.productId != p.productId.Trim() || !ids.Add(p.productId)) ctx.Fail(sf, entry, "productId must be trimmed and unique");
                // The pattern also fails on a null price. A manual price of 1 with a 99 percent
                // discount passes; a price of 0 or a discount of 100 does not.
                bool gem = p.isGemProduct && !p.isFree && p.price is { priceSource: PriceSource.Manual, manualDiscountedPrice: >= 1, discountRate: >= 0 and <= 99 };
                bool free = p.isFree && !p.isGemProduct && (p.price == null || p.price.manualDiscountedPrice == 0);
                // The two flags exclude each other, so a product with both set, or neither, fails
                // here whatever its price.
                if (!gem && !free) ctx.Fail(sf, entry, "must be either gem-priced (a manual price of at least 1) or free");
                // -1 is accepted as a special value, while 0 and anything lower than -1 fail.
                if (p.purchaseLimitCount != -1 && p.purchaseLimitCount < 1) ctx.Fail(sf, entry, "purchaseLimitCount is -1 or at least 1");
                ctx.CheckRewards(sf, entry, p.bundleItems);
            }
        }
        // Position and id must agree: day 3 is entry 2 with the id "dailyfree3". The count is
        // tested first, so a short list gives one failure for each missing day, not an index
        // error.
        for (int d = 1; d <= 7; d++)
            if (s.dailyProductData.Count < d || s.dailyProductData[d - 1].productId != $"dailyfree{d}" || !s.dailyProductData[d - 1].isFree || s.dailyProductData[d - 1].resetCycle != PurchaseResetCycle.Daily)
                ctx.Fail(sf, $"dailyProductData[{d - 1}]", $"must be the free daily product \"dailyfree{d}\"");
        if (!s.valueProductData.Any(p => p.productId == "weeklyfreepackage" && p.isFree && p.resetCycle == PurchaseResetCycle.Weekly))
            ctx.Fail(sf, "weeklyfreepackage", "the free weekly package is required");
        // Only the booster and value lists are searched, so a ticket bundled in another list does
        // not satisfy this.
        if (!s.boosterProductData.Concat(s.valueProductData).Any(p => p.bundleItems.Any(b => b.reward?.rewardType == ItemType.BattlePassTicket)))
            ctx.Fail(sf, "season pass", "a product must bundle the BattlePassTicket");
    }
}
