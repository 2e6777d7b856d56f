using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>
/// What a shop purchase needs: the right way to pay, the level the free packages wait for, the limit of its
/// period and the gems. The buy button checks these before it asks and the server decides by them.
/// </summary>
public static class ShopRules
{
    public const string GemPlatform = "Gem";
    public const string FreePlatform = "Free";
    /// <summary>The level from which the free daily and weekly packages can be taken.</summary>
    public const int FreePackageLevel = 2;

    public const string UnknownProduct = "UnknownProduct";
    public const string WrongPlatform = "WrongPlatform";
    public const string LevelLocked = "LevelLocked";
    public const string LimitReached = "LimitReached";
    public const string NotEnoughGem = "NotEnoughGem";

    static readonly HashSet<string> LevelLockedFreeIds = new(StringComparer.Ordinal)
    {
        "dailyfree1", "dailyfree2", "dailyfree3", "dailyfree4", "dailyfree5", "dailyfree6", "dailyfree7", "weeklyfreepackage",
    };

    /// <summary>The free packages that wait for <see cref="FreePackageLevel"/> (exact ids).</summary>
    public static bool IsLevelLockedFreeProduct(string? productId) => productId != null && LevelLockedFreeIds.Contains(productId);

    public static bool IsLevelLocked(SbPaidProductData product, int playerLevel) =>
        product.isFree && playerLevel < FreePackageLevel && IsLevelLockedFreeProduct(product.productId);

    /// <summary>How a product is paid: a product marked both free and gem-priced is a gem product.</summary>
    public static string PlatformOf(SbPaidProductData product) => product.isGemProduct ? GemPlatform : FreePlatform;

    /// <summary>The gems a gem product costs: its effective discounted price; 0 for a free one.</summary>
    public static int GemCost(SbPaidProductData product) =>
        product.isGemProduct ? (int)Math.Clamp(product.EffectiveDiscountedPrice, 0m, int.MaxValue) : 0;

    /// <summary>The purchases counted in the current period; a counter of a past period counts none.</summary>
    public static int CountInPeriod(List<PurchaseCounter>? book, SbPaidProductData product, DateTime nowUtc, int tzOffsetMin)
    {
        var counter = PurchaseLimitRules.Find(book, product.productId);
        if (counter == null) return 0;
        var key = PeriodKeys.GetPeriodKey(product.resetCycle, tzOffsetMin, nowUtc);
        return string.IsNullOrEmpty(counter.lastPeriodKeyLocal) || string.Equals(counter.lastPeriodKeyLocal, key, StringComparison.Ordinal)
            ? counter.count : 0;
    }

    public static bool WithinLimit(List<PurchaseCounter>? book, SbPaidProductData product, DateTime nowUtc, int tzOffsetMin) =>
        product.IsUnlimited || CountInPeriod(book, product, nowUtc, tzOffsetMin) < product.purchaseLimitCount;

    /// <summary>Why the purchase cannot be made, or null when it can: product, platform, level, limit, gems in that order.</summary>
    public static string? Refusal(SbPaidProductData? product, string? platform, SaveData save, DateTime nowUtc, int tzOffsetMin)
    {
        if (product == null || !product.isActive) return UnknownProduct;
        if (!string.Equals(platform?.Trim(), PlatformOf(product), StringComparison.OrdinalIgnoreCase)) return WrongPlatform;
        if (IsLevelLocked(product, save.gameProgress.playerLevel)) return LevelLocked;
        if (!WithinLimit(save.limitedPurchaseBook, product, nowUtc, tzOffsetMin)) return LimitReached;
        if (save.gameProgress.gem < GemCost(product)) return NotEnoughGem;
        return null;
    }

    /// <summary>
    /// Counts one purchase of a limited product in its period; a limited product without a cycle counts for good
    /// (its counter keeps no period key). An unlimited product is not counted.
    /// </summary>
    public static void Count(SaveData save, SbPaidProductData product, DateTime nowUtc, int tzOffsetMin)
    {
        if (product.IsUnlimited || string.IsNullOrEmpty(product.productId)) return;
        save.limitedPurchaseBook ??= new();
        if (product.resetCycle != PurchaseResetCycle.None)
        {
            PurchaseLimitRules.Bump(save.limitedPurchaseBook, product.productId, product.resetCycle, 1, c => c.EnsureFresh(nowUtc, tzOffsetMin));
            return;
        }
        var counter = PurchaseLimitRules.FindOrCreate(save.limitedPurchaseBook, product.productId, PurchaseResetCycle.None, null);
        counter.resetCycle = PurchaseResetCycle.None;
        counter.lastPeriodKeyLocal = null;
        counter.count += 1;
    }

    /// <summary>Every product of the catalogue, page lists in order.</summary>
    public static IEnumerable<SbPaidProductData> AllProducts(ShopProductFile shop) =>
        shop.staterProductData.Concat(shop.gachaProductData).Concat(shop.goldProductData).Concat(shop.energyProductData)
            .Concat(shop.exDoubleProductData).Concat(shop.boosterProductData).Concat(shop.valueProductData).Concat(shop.dailyProductData);

    public static SbPaidProductData? Find(ShopProductFile shop, string? productId)
    {
        var id = productId?.Trim();
        return string.IsNullOrEmpty(id) ? null : AllProducts(shop).FirstOrDefault(p => string.Equals(p.productId, id, StringComparison.Ordinal));
    }
}
