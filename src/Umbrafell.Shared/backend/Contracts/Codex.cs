namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/codex/unit/reward/claim.</summary>
public sealed record CodexUnitRewardRequest
{
    public string UnitName { get; init; } = "";
}

public sealed record CodexUnitRewardReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    public string UnitName { get; init; } = "";
    public bool AlreadyClaimed { get; init; }
    public long RewardGold { get; init; }
    public int BaseRank { get; init; }
    /// <summary>The gold balance after the claim, which the device takes as it is.</summary>
    public long CurrentGold { get; init; }
}

public static class CodexRoutes
{
    public const string UnitRewardClaim = "/v1/codex/unit/reward/claim";
}

public static class CodexErrors
{
    public const string NotObtained = "NotObtained";
}
