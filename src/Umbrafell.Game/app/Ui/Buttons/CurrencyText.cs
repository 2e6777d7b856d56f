using System.Globalization;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A currency label that counts to a new balance (0.5 s), with an optional label of the full amount.</summary>
public sealed class CurrencyText : NodeComponent
{
    public const float CountDuration = 0.5f;

    public UiText? currencyText;
    public UiText? miniCurrencyText;

    /// <summary>Counts in plain digits from the number shown now.</summary>
    public void UpdateCurrency(long value)
    {
        if (currencyText is null) return;
        long.TryParse(currencyText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var from);
        if (from == value) return;
        UITextUtil.AnimateNumber(currencyText, from, value, CountDuration).SetLink(Node);
    }

    /// <summary>Counts in compact form from the number the label reads as; the mini label shows the full amount.</summary>
    public void UpdateCurrencyFormatCompact(long value)
    {
        if (currencyText is null) return;
        long from = UITextUtil.ParseCompact(currencyText.Text);
        if (from == value) return;
        UITextUtil.AnimateNumberFormatCompact(currencyText, from, value, CountDuration).SetLink(Node);
        if (miniCurrencyText is not null) miniCurrencyText.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", value);
    }
}
