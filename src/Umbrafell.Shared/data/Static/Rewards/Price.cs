using System.Globalization;

namespace Umbrafell.Data;

/// <summary>A shop price record.</summary>
public sealed class Price
{
    static readonly CultureInfo PriceCulture = CultureInfo.GetCultureInfo("ko-KR");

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

    /// <summary>The charged amount with thousands separators and no decimals: 12000 reads "12,000".</summary>
    public string PriceString => manualDiscountedPrice.ToString("N0", PriceCulture);

    public int DiscountRate => discountRate;

    /// <summary>What the price was before its discount, rounded to a whole amount; the data keeps rates in 0..99.</summary>
    public decimal OriginalPrice
    {
        get
        {
            if (discountRate <= 0) return DiscountedPrice;
            if (discountRate > 99)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "discountRate must be between 0 and 99. current: {0}", discountRate));
            return Math.Round(DiscountedPrice / (1m - discountRate / 100m), MidpointRounding.AwayFromZero);
        }
    }

    public bool IsDiscount => discountRate > 0 && DiscountedPrice > 0 && DiscountedPrice < OriginalPrice;

    /// <summary>
    /// A price text cut round its number, which runs from the first digit to the last (the separators between them
    /// included): "₩1,200원" gives ("₩", "1,200", "원"); a text without digits is all prefix.
    /// </summary>
    public static (string prefix, string number, string suffix) SplitPriceString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return ("", "", "");
        int first = -1, last = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsDigit(text[i])) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return (text, "", "");
        return (text[..first], text[first..(last + 1)], text[(last + 1)..]);
    }

    /// <summary>This price's text coloured by <see cref="PriceStringUtil.ColorPriceText"/>.</summary>
    public string GetTmpColoredPrice(string symbolColorHex, string amountColorHex) =>
        PriceStringUtil.ColorPriceText(PriceString, symbolColorHex, amountColorHex);
}

/// <summary>Price texts in one won sign whatever the store catalogue wrote.</summary>
public static class PriceStringUtil
{
    public const char FullwidthWon = '\uFFE6';
    public const char NormalWon = '\u20A9';

    public static string NormalizeCurrencyString(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace(FullwidthWon, NormalWon);

    /// <summary>
    /// A price text with its currency symbol and its amount in two colours, the symbol on the side it stands; a text
    /// without a symbol (the gem prices) or without a number comes back plain.
    /// </summary>
    public static string ColorPriceText(string? priceText, string symbolColorHex, string amountColorHex)
    {
        var text = NormalizeCurrencyString(priceText);
        var (prefix, number, suffix) = Price.SplitPriceString(text);
        if (number.Length == 0) return text;
        var symbol = prefix + suffix;
        var symbolPart = symbol.Length == 0 ? "" : "<color=" + symbolColorHex + ">" + symbol + "</color>";
        var amountPart = "<color=" + amountColorHex + ">" + number + "</color>";
        if (prefix.Length > 0) return symbolPart + amountPart;
        if (suffix.Length > 0) return amountPart + symbolPart;
        return text;
    }
}
