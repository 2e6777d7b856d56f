namespace Umbrafell.Data;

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
