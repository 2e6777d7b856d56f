/*
 * Defines the shop purchase: its body, its reply with the granted items, the headers sent along
 * and the mapping from a limit's reset cycle to a feature name. The body implements
 * IOperationRequest, so a resend must reuse its OpId to be applied once.
 */
using System.Text.Json.Serialization;

namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/shop/purchase.</summary>
public sealed record ShopPurchaseRequest : IOperationRequest
{
    public string ProductId { get; init; } = "";
    /// <summary>
    /// Has no default of 1: a body without a quantity reads as 0.
    /// </summary>
    public int Quantity { get; init; }
    public int TzOffsetMin { get; init; }
    public string Platform { get; init; } = "";
    public string OpId { get; init; } = "";
}

public sealed record ShopPurchaseReply
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public string Error { get; init; } = "";
    public string ProductId { get; init; } = "";
    public int GrantedCount { get; init; }
    public bool Dedup { get; init; }
    public List<PurchaseGrantItem> Granted { get; init; } = [];
    public string ServerNowUtc { get; init; } = "";
    public string FeatureId { get; init; } = "";
    public string NextResetUtc { get; init; } = "";
    public string DoubleExpUntilUtcStr { get; init; } = "";
    /// <summary>Sent only by the season-pass product; absent means "leave the pass as it is".</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? IsSeasonPassPurchased { get; init; }
    /// <summary>
    /// The suffix is part of the JSON name, so tidying the property name would change the wire.
    /// </summary>
    public string SeasonPassPeriodKey_v1 { get; init; } = "";
    public string PurchasedAtLocalIso { get; init; } = "";
}

public sealed record PurchaseGrantItem
{
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
    public string ItemType { get; init; } = "";
    public int Rank { get; init; }
}

public static class ShopRoutes
{
    public const string Purchase = "/v1/shop/purchase";
    /// <summary>The player id the purchase claims, checked against the ticket.</summary>
    public const string UidHeader = "X-Uid";
    /// <summary>
    /// Headers describe the sending of a request and stay out of the body, so a retry can change
    /// its attempt number while the body and its OpId stay the same.
    /// </summary>
    public const string TraceIdHeader = "X-Trace-Id";
    public const string TraceAttemptHeader = "X-Trace-Attempt";
    public const string ClientUtcHeader = "X-Client-Utc";
    public const string ClientReachabilityHeader = "X-Client-Reachability";

    /// <summary>The reset feature of a cycle's limit: "daily", "weekly", "monthly"; empty for none.</summary>
    public static string FeatureId(Data.PurchaseResetCycle cycle) => cycle switch
    {
        Data.PurchaseResetCycle.Daily => "daily",
        Data.PurchaseResetCycle.Weekly => "weekly",
        Data.PurchaseResetCycle.Monthly => "monthly",
        _ => "",
    };
}
