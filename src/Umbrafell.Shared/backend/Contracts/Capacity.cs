namespace Umbrafell.Backend.Contracts;

/// <summary>The wire records of the hero capacity purchase; the client's <c>UnitCapacityApi</c> derives from this holder.</summary>
public abstract class UnitCapacityApiWire
{
    public const string PayGold = "gold";
    public const string PayGem = "gem";

    /// <summary>Body of POST /v1/capacity/expand; <see cref="Pay"/> is "gold" or "gem".</summary>
    public sealed record ExpandRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public string Pay { get; init; } = PayGold;
    }

    public sealed record ExpandResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public long SaveVersion { get; init; }
        public string Pay { get; init; } = "";
        public long Spent { get; init; }
        public int Added { get; init; }
        public int UnitCapacity { get; init; }
        public int UnitCapacityUpgradeCount { get; init; }
        public int MaxCapacity { get; init; }
    }
}

public static class CapacityRoutes
{
    public const string Expand = "/v1/capacity/expand";
}
