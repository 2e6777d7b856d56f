namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

/// <summary>How often a product's purchase limit starts again.</summary>
public enum PurchaseResetCycle
{
    None = 0,
    Daily = 1,
    Weekly = 2,
    Monthly = 3,
}

/// <summary>Where a shop price comes from.</summary>
public enum PriceSource
{
    Manual = 0,
    Store = 1,
}
