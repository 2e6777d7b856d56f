/*
 * Keeps purchase counters in the current save's limitedPurchaseBook and compares them with a
 * product's limit. CanPurchase only checks: it finds or creates the counter, refreshes it and
 * reads its count, while server replies change the book by replacing it or bumping one counter.
 * Without a current save the UI lookup throws, but the refresh and server paths do nothing.
 */
namespace Umbrafell.Data;

/// <summary>Purchase limits of the shop on the current save, in the game clock.</summary>
public static class LimitedPurchaseManager
{
    static SaveData? Current => DataManager.Instance?.saveData;

    public static PurchaseCounter FindOrCreateForUi(string productId, PurchaseResetCycle cycle)
    {
        var save = Current ?? throw new InvalidOperationException("[LimitedPurchaseManager] No current save.");
        save.limitedPurchaseBook ??= new();
        return PurchaseLimitRules.FindOrCreate(save.limitedPurchaseBook, productId, cycle, UfTimeService.GetLocalPeriodKey(cycle));
    }

    public static bool CanPurchase(SbPaidProductData? data)
    {
        // These products return before the save is touched, so they need neither a save nor a
        // counter.
        if (data == null || data.IsUnlimited) return true;
        var counter = FindOrCreateForUi(data.productId, data.resetCycle);
        counter.EnsureFresh(UfTimeService.UtcNow);
        // With a limit of 3, counts 0 to 2 pass and 3 is refused.
        return counter.count < data.purchaseLimitCount;
    }

    public static void EnsureAllFresh() => EnsureAllFresh(UfTimeService.UtcNow);

    public static void EnsureAllFresh(DateTime serverNowUtc)
    {
        var book = Current?.limitedPurchaseBook;
        if (book == null) return;
        foreach (var counter in book)
            counter?.EnsureFresh(serverNowUtc);
    }

    /// <summary>
    /// Replaces the book with the server's counters (a full refresh): an absent id or key becomes empty text,
    /// a cycle outside 1..3 becomes <c>None</c>; then every counter is brought up to date.
    /// </summary>
    public static void ReplaceBookFromServer(IEnumerable<(string? productId, int count, int resetCycle, string? lastPeriodKeyLocal)>? entries)
    {
        var save = Current;
        if (save == null) return;
        // Null entries give an empty book, so the previous counters are dropped.
        save.limitedPurchaseBook = (entries ?? []).Select(e => new PurchaseCounter
        {
            productId = e.productId ?? "",
            count = e.count,
            resetCycle = e.resetCycle is >= 1 and <= 3 ? (PurchaseResetCycle)e.resetCycle : PurchaseResetCycle.None,
            lastPeriodKeyLocal = e.lastPeriodKeyLocal ?? "",
        }).ToList();
        // Must follow the assignment, because it reads the book back from the save.
        EnsureAllFresh();
    }

    public static void BumpCounterFromServer(string productId, PurchaseResetCycle cycle, int increment, DateTime serverNowUtc)
    {
        var save = Current;
        if (save == null) return;
        // Rejected input leaves before a missing book would be created.
        if (cycle == PurchaseResetCycle.None || increment <= 0 || string.IsNullOrEmpty(productId)) return;
        save.limitedPurchaseBook ??= new();
        // The refresh uses the caller's server time, not UfTimeService.UtcNow.
        PurchaseLimitRules.Bump(save.limitedPurchaseBook, productId, cycle, increment, c => c.EnsureFresh(serverNowUtc));
    }
}
