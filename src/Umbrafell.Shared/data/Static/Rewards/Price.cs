namespace Umbrafell.Data;

/// <summary>A shop price record.</summary>
public sealed class Price
{
    public PriceSource priceSource;
    public int manualDiscountedPrice;
    public int discountRate;

    public Price() { }

    public Price(Price other)
    {
        priceSource = other.priceSource;
        manualDiscountedPrice = other.manualDiscountedPrice;
        discountRate = other.discountRate;
    }

    public Price DeepCopy() => new(this);

    /// <summary>The price after discount. There is no store catalogue here, so a store price reads 0.</summary>
    public decimal DiscountedPrice => priceSource == PriceSource.Manual ? manualDiscountedPrice : 0m;
}
