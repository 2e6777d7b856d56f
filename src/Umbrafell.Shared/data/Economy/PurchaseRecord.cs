/*
 * Keeps one purchase's product, quantity and time, the time stored as text that the date property
 * parses on every read.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>A purchase line; no part of the save uses it.</summary>
public sealed class PurchaseRecord
{
    public string? productId;
    public int quantity;
    public string? purchasedAtUtcStr;

    public PurchaseRecord() { }

    public PurchaseRecord(PurchaseRecord other)
    {
        productId = other.productId;
        quantity = other.quantity;
        purchasedAtUtcStr = other.purchasedAtUtcStr;
    }

    public DateTime PurchasedAtUtc
    {
        // Missing or unparsable text yields DateTime.MinValue instead of throwing.
        get => purchasedAtUtcStr != null
               && DateTime.TryParse(purchasedAtUtcStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : DateTime.MinValue;
        // The invariant "o" format keeps fractional seconds and doesn't vary with the machine's
        // culture.
        set => purchasedAtUtcStr = value.ToString("o", CultureInfo.InvariantCulture);
    }

    public DateTime PurchasedAtLocal => PurchasedAtUtc;
}
