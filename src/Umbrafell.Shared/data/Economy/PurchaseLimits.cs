using System.Globalization;

namespace Umbrafell.Data;

/// <summary>How often one product was bought in the period named by <see cref="lastPeriodKeyLocal"/>.</summary>
public sealed class PurchaseCounter
{
    public string? productId;
    public int count;
    public PurchaseResetCycle resetCycle;
    public string? lastPeriodKeyLocal;

    public PurchaseCounter() { }

    public PurchaseCounter(PurchaseCounter? other)
    {
        if (other == null) return;
        productId = other.productId;
        count = other.count;
        resetCycle = other.resetCycle;
        lastPeriodKeyLocal = other.lastPeriodKeyLocal;
    }

    public PurchaseCounter DeepCopy() => new(this);

    /// <summary>
    /// Starts the count again when the stored period has passed, in the player's offset from UTC (the client's
    /// confirmed offset, the server's pinned one).
    /// </summary>
    public void EnsureFresh(DateTime serverUtc, int tzOffsetMin) =>
        AdoptPeriod(PeriodKeys.GetPeriodKey(resetCycle, tzOffsetMin, serverUtc));

    public void MarkPurchased(DateTime serverUtc, int tzOffsetMin)
    {
        EnsureFresh(serverUtc, tzOffsetMin);
        count += 1;
    }

    /// <summary>A counter with no stored key adopts the current one and keeps its count.</summary>
    void AdoptPeriod(string? key)
    {
        if (!string.IsNullOrEmpty(lastPeriodKeyLocal) && !string.Equals(lastPeriodKeyLocal, key, StringComparison.Ordinal))
            count = 0;
        lastPeriodKeyLocal = key;
    }
}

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
        get => purchasedAtUtcStr != null
               && DateTime.TryParse(purchasedAtUtcStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : DateTime.MinValue;
        set => purchasedAtUtcStr = value.ToString("o", CultureInfo.InvariantCulture);
    }

    public DateTime PurchasedAtLocal => PurchasedAtUtc;
}

/// <summary>
/// The purchase-limit rules over an explicit purchase book, so the server can run them for any player with
/// its pinned offset. <see cref="LimitedPurchaseManager"/> applies them to the current save.
/// </summary>
public static class PurchaseLimitRules
{
    public static PurchaseCounter? Find(List<PurchaseCounter>? book, string? productId)
    {
        if (book == null) return null;
        foreach (var c in book)
            if (c != null && string.Equals(c.productId, productId, StringComparison.Ordinal))
                return c;
        return null;
    }

    public static PurchaseCounter FindOrCreate(List<PurchaseCounter> book, string productId, PurchaseResetCycle cycle,
        string? currentKey)
    {
        var counter = Find(book, productId);
        if (counter != null) return counter;
        counter = new PurchaseCounter { productId = productId, count = 0, resetCycle = cycle, lastPeriodKeyLocal = currentKey };
        book.Add(counter);
        return counter;
    }

    /// <summary>
    /// Records <paramref name="increment"/> confirmed purchases; a cycle without periods, a non-positive
    /// increment or an empty id changes nothing.
    /// </summary>
    public static void Bump(List<PurchaseCounter> book, string? productId, PurchaseResetCycle cycle, int increment,
        Action<PurchaseCounter> ensureFresh)
    {
        if (cycle == PurchaseResetCycle.None || increment <= 0 || string.IsNullOrEmpty(productId)) return;
        var counter = Find(book, productId);
        if (counter != null)
            counter.resetCycle = cycle;
        else
        {
            counter = new PurchaseCounter { productId = productId, lastPeriodKeyLocal = null, count = 0, resetCycle = cycle };
            book.Add(counter);
        }
        ensureFresh(counter);
        counter.count += increment;
    }
}
