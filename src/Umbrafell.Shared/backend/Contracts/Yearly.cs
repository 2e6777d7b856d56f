namespace Umbrafell.Backend.Contracts;

/// <summary>The wire records of the yearly free reward; the client's <c>YearlyFreeRewardApi</c> derives from this holder.</summary>
public abstract class YearlyFreeRewardApiWire
{
    public sealed record StateDto
    {
        public string UtcNow { get; init; } = "";
        /// <summary>The step to claim next, over the whole calendar (360 and above: the repeating table).</summary>
        public int CurrentIndex { get; init; }
        public string LastClaimYmd { get; init; } = "";
        public bool IsClaimedToday { get; init; }
        public int CurrentMonthIndex { get; init; }
        public int DayInMonth { get; init; } = 1;
        public long SecondsUntilReset { get; init; }
        public string NextResetUtc { get; init; } = "";
        public string NextResetLocal { get; init; } = "";
        public string TodayYmd { get; init; } = "";
    }

    /// <summary>Reply of GET /v1/yearlyfreereward/state?tzOffsetMin=N.</summary>
    public sealed record GetStateRes
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public StateDto? State { get; init; }
        public long SaveVersion { get; init; }
        public string DoubleExpUntilUtcStr { get; init; } = "";
    }

    /// <summary>Body of POST /v1/yearlyfreereward/claim.</summary>
    public sealed record ClaimReq
    {
        public int TzOffsetMin { get; init; }
    }

    public sealed record GrantedLine
    {
        public string ItemName { get; init; } = "";
        public int Count { get; init; }
        public string ItemType { get; init; } = "";
        public int Rank { get; init; }
    }

    /// <summary>A hero the claim made, with the unique id the server gave it.</summary>
    public sealed record GrantedUnitLine
    {
        public string UnitName { get; init; } = "";
        public string UniqueId { get; init; } = "";
    }

    public sealed record ClaimRes
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        /// <summary>Today's step was claimed already: nothing is granted again.</summary>
        public bool Dedup { get; init; }
        public List<GrantedLine>? Granted { get; init; }
        public List<GrantedUnitLine>? GrantedUnits { get; init; }
        public StateDto? State { get; init; }
        public long SaveVersion { get; init; }
        public string DoubleExpUntilUtcStr { get; init; } = "";
    }
}

public static class YearlyRoutes
{
    public const string State = "/v1/yearlyfreereward/state";
    public const string Claim = "/v1/yearlyfreereward/claim";
}
