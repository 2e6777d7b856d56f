/*
 * Defines the messages and paths for refilling action energy. A status reply gives the current
 * energy, gems, ad availability and the configured amounts; a refill by item, ad or gem then posts
 * the same request shape to its own route and gets the same reply shape back. The properties are
 * init-only, so a message is fixed once built or read.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>The wire records of the action-energy refill; the client's <c>EnergyRefillApi</c> derives from this holder.</summary>
public abstract class EnergyRefillApiWire
{
    public sealed record RefillConfig
    {
        public string ItemName { get; init; } = "";
        public int ItemAmount { get; init; }
        public int AdAmount { get; init; }
        public int GemAmount { get; init; }
        public int GemCost { get; init; }
    }

    /// <summary>Reply of GET /v1/energyrefill/status?tzOffsetMin=N.</summary>
    public sealed record StatusResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public int ActionEnergy { get; init; }
        public int MaxActionEnergy { get; init; }
        public long Gem { get; init; }
        public bool AdAvailable { get; init; }
        /// <summary>
        /// Starts as an empty configuration, so a reply without this key reads as zero amounts and
        /// not as null.
        /// </summary>
        public RefillConfig Config { get; init; } = new();
    }

    /// <summary>Body of POST /v1/energyrefill/item, /ad and /gem; the operation id is "energyrefill:{method}:{32 hex}".</summary>
    public sealed record RefillRequest : IOperationRequest
    {
        /// <summary>
        /// The status route takes this offset in its query string, a refill in its body.
        /// </summary>
        public int TzOffsetMin { get; init; }
        public string OpId { get; init; } = "";
    }

    /// <summary>
    /// One shape serves the three refill routes, with Method to tell them apart.
    /// </summary>
    public sealed record RefillResponse
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public long SaveVersion { get; init; }
        public int ActionEnergy { get; init; }
        public int MaxActionEnergy { get; init; }
        public string Method { get; init; } = "";
        public int Amount { get; init; }
        public long GemLeft { get; init; }
        public string MarkedYmdLocal { get; init; } = "";
    }
}

public static class EnergyRefillRoutes
{
    public const string Status = "/v1/energyrefill/status";
    public const string Item = "/v1/energyrefill/item";
    public const string Ad = "/v1/energyrefill/ad";
    public const string Gem = "/v1/energyrefill/gem";
}
