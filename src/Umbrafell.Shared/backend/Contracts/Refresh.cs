/*
 * Defines the two refresh calls: the total refresh, which answers with little more than the
 * server's time, and its sync, which returns the limited purchase book, the free gem counters and
 * the yearly reward position. The refresh sends a time zone offset and the sync does not. Each of
 * the sync's three sections has its own update time beside it.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/refresh/total (ticket in X-Authorization).</summary>
public sealed record TotalRefreshRequest
{
    public string Uid { get; init; } = "";
    public int TzOffsetMin { get; init; }
}

public sealed record TotalRefreshReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ServerNowUtc { get; init; } = "";
}

/// <summary>Body of POST /v1/refresh/total/sync.</summary>
public sealed record TotalSyncRequest
{
    public string Uid { get; init; } = "";
}

public sealed record PurchaseBookEntry
{
    public string ProductId { get; init; } = "";
    public int Count { get; init; }
    /// <summary>1 daily, 2 weekly, 3 monthly.</summary>
    public int ResetCycle { get; init; }
    /// <summary>
    /// Names the period that Count belongs to, so the two must be read together: a count from an
    /// earlier period says nothing about the current one.
    /// </summary>
    public string LastPeriodKeyLocal { get; init; } = "";
}

public sealed record FreeGemCounters
{
    public string DayKeyLocal { get; init; } = "";
    public int DailyCount { get; init; }
    public int AdCount { get; init; }
    public int RepeatCount { get; init; }
    public string LastDailyUtc { get; init; } = "";
    public string LastAdUtc { get; init; } = "";
}

public sealed record YearlyFreeRewardPosition
{
    public int CurrentIndex { get; init; }
    public string LastClaimYmd { get; init; } = "";
}

public sealed record TotalSyncReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ServerNowUtc { get; init; } = "";
    public string PurchaseUpdatedAtUtcIso { get; init; } = "";
    public List<PurchaseBookEntry> LimitedPurchaseBook { get; init; } = [];
    /// <summary>
    /// Starts as a new object, so a reply without this section gives zero counts instead of null
    /// and looks the same as a player who has claimed nothing.
    /// </summary>
    public FreeGemCounters FreeGem { get; init; } = new();
    public string FreeGemUpdatedAtUtcIso { get; init; } = "";
    public YearlyFreeRewardPosition YearlyFreeReward { get; init; } = new();
    public string YearlyFreeRewardUpdatedAtUtcIso { get; init; } = "";
}

public static class RefreshRoutes
{
    public const string Total = "/v1/refresh/total";
    public const string TotalSync = "/v1/refresh/total/sync";
}
