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
