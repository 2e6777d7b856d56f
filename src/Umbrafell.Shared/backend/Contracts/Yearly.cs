namespace Umbrafell.Backend.Contracts;

public sealed record YearlyState
{
    public string UtcNow { get; init; } = "";
    public int CurrentIndex { get; init; }
    public string LastClaimYmd { get; init; } = "";
    public bool IsClaimedToday { get; init; }
    public int CurrentMonthIndex { get; init; }
    public int DayInMonth { get; init; }
    public long SecondsUntilReset { get; init; }
    public string NextResetUtc { get; init; } = "";
    public string NextResetLocal { get; init; } = "";
    public string TodayYmd { get; init; } = "";
}

/// <summary>Reply of GET /v1/yearlyfreereward/state?tzOffsetMin=N.</summary>
public sealed record YearlyStateReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public YearlyState State { get; init; } = new();
    public long SaveVersion { get; init; }
    public string DoubleExpUntilUtcStr { get; init; } = "";
}

public static class YearlyRoutes
{
    public const string State = "/v1/yearlyfreereward/state";
}
