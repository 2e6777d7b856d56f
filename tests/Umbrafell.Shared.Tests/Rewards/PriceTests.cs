/*
 * Fixes how Price derives its text, original price and discount flag from manualDiscountedPrice
 * and discountRate, and how a price text is split and coloured. The numeric tests set the fields
 * and read computed properties, so a bad rate shows up only on reading. The text tests call the
 * static helpers Price.SplitPriceString and PriceStringUtil directly, and the last one joins both
 * sides through GetTmpColoredPrice.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Rewards;

/// <summary>A price record's texts, its price before discount and the colouring of a price text.</summary>
public sealed class PriceTests
{
    [Theory]
    [InlineData(12000, "12,000")]
    [InlineData(800, "800")]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    public void The_price_text_separates_thousands_and_has_no_decimals(int amount, string text) =>
        Assert.Equal(text, new Price { manualDiscountedPrice = amount }.PriceString);

    /// <summary>
    /// The original price is price * 100 / (100 - rate), rounded to a whole number: 800 at 20 gives
    /// 80000 / 80 = 1000. A rate of zero or below leaves the price as it is, yet DiscountRate still
    /// returns the raw value such as -5.
    /// </summary>
    [Theory]
    [InlineData(800, 20, 1000, true)]
    [InlineData(800, 0, 800, false)]
    [InlineData(800, -5, 800, false)]
    [InlineData(100, 99, 10000, true)]
    [InlineData(999, 50, 1998, true)]
    [InlineData(1, 50, 2, true)]
    [InlineData(5, 30, 7, true)]   // 7.14 rounds down
    [InlineData(1, 60, 3, true)]   // 2.5 rounds up, not to the even 2
    [InlineData(0, 20, 0, false)]  // a free price is no discount
    public void The_original_price_undoes_the_discount_rounding_halves_away_from_zero(int price, int rate, int original, bool discount)
    {
        var p = new Price { manualDiscountedPrice = price, discountRate = rate };
        // Attribute arguments cannot be decimal, so the expected price arrives as an int and is
        // converted here.
        Assert.Equal((decimal)original, p.OriginalPrice);
        Assert.Equal(discount, p.IsDiscount);
        Assert.Equal(rate, p.DiscountRate);
    }

    /// <summary>
    /// At 100 the divisor 100 - rate would be zero and above that negative, so no original price
    /// exists. Setting the fields succeeds; the exception comes when OriginalPrice or IsDiscount is
    /// read.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void A_rate_above_99_is_refused_with_its_value(int rate)
    {
        var p = new Price { manualDiscountedPrice = 800, discountRate = rate };
        var error = Assert.Throws<InvalidOperationException>(() => p.OriginalPrice);
        Assert.Equal("discountRate must be between 0 and 99. current: " + rate, error.Message);
        Assert.Throws<InvalidOperationException>(() => p.IsDiscount);
    }

    /// <summary>
    /// The same 800 at 20 counts as a discount in the rows above, so the store source alone
    /// switches it off.
    /// </summary>
    [Fact]
    public void A_store_price_reads_zero_and_is_no_discount() =>
        Assert.False(new Price { priceSource = PriceSource.Store, manualDiscountedPrice = 800, discountRate = 20 }.IsDiscount);

    /// <summary>
    /// The number runs from the first digit to the last with its commas and points, and spaces stay
    /// with the text beside it. Text without digits goes wholly into the prefix, and null gives
    /// three blank parts.
    /// </summary>
    [Theory]
    [InlineData("₩1,200", "₩", "1,200", "")]
    [InlineData("1,200원", "", "1,200", "원")]
    [InlineData("US$ 4.99 /mo", "US$ ", "4.99", " /mo")]
    [InlineData("12,000", "", "12,000", "")]
    [InlineData("free", "free", "", "")]
    [InlineData("", "", "", "")]
    [InlineData(null, "", "", "")]
    public void A_price_text_splits_round_its_number(string? text, string prefix, string number, string suffix) =>
        Assert.Equal((prefix, number, suffix), Price.SplitPriceString(text));

    /// <summary>
    /// Symbols on both sides of the number are gathered in one tag in front, so "$1.99 USD" becomes
    /// "$ USD" followed by 1.99. A text lacking either a symbol or a number gets no tags at all.
    /// </summary>
    [Theory]
    [InlineData("\uFFE61,200", "<color=#AAA>\u20A9</color><color=#FFF>1,200</color>")]
    [InlineData("1,200원", "<color=#FFF>1,200</color><color=#AAA>원</color>")]
    [InlineData("$1.99 USD", "<color=#AAA>$ USD</color><color=#FFF>1.99</color>")]
    [InlineData("12,000", "12,000")]
    [InlineData("free", "free")]
    [InlineData("", "")]
    public void A_price_text_colours_its_symbol_and_amount_on_the_sides_they_stand(string text, string colored) =>
        Assert.Equal(colored, PriceStringUtil.ColorPriceText(text, "#AAA", "#FFF"));

    [Fact]
    public void A_gem_price_stays_plain()
    {
        Assert.Equal("12,000", new Price { manualDiscountedPrice = 12000 }.GetTmpColoredPrice("#AAA", "#FFF"));
        Assert.Equal("a\u20A9b\u20A9", PriceStringUtil.NormalizeCurrencyString("a\uFFE6b\uFFE6"));
    }
}
