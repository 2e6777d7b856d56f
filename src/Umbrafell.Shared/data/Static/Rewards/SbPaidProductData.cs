namespace Umbrafell.Data;

/// <summary>One shop product, paid with gems or given free.</summary>
public sealed class SbPaidProductData
{
    public string assetName = "";
    public bool isFree;
    public bool isGemProduct;
    public string productId = "";
    public Price? price;
    public Price? fallbackPrice;
    public bool isActive = true;
    public int purchaseLimitCount = -1;
    public PurchaseResetCycle resetCycle = PurchaseResetCycle.None;
    public bool isHot;
    public string bgUnitSprite = "";
    public List<RewardData> bundleItems = new();

    /// <summary>A negative limit means no limit; a limit of 0 allows no purchase at all.</summary>
    public bool IsUnlimited => purchaseLimitCount < 0;

    public Price? EffectivePrice
    {
        get
        {
            if (fallbackPrice != null && fallbackPrice.DiscountedPrice > 0) return fallbackPrice;
            return price ?? fallbackPrice;
        }
    }

    public decimal EffectiveDiscountedPrice => EffectivePrice?.DiscountedPrice ?? 0m;
}
