namespace Umbrafell.Backend.Contracts;

/// <summary>The wire records of the free gems; the client's <c>FreeGemApi</c> derives from this holder.</summary>
public abstract class FreeGemApiWire
{
    /// <summary>The daily free claim; the ad claim has the same fields.</summary>
    public record Daily
    {
        public int Amount { get; init; }
        public int ReceivedCount { get; init; }
        public int MaxPerDay { get; init; }
        public int CooldownMinutes { get; init; }
        public bool CanClaim { get; init; }
        /// <summary>When the next claim becomes possible (UTC, ISO 8601); empty when one is possible now.</summary>
        public string NextAvailableUtc { get; init; } = "";
    }

    public sealed record Ad : Daily;

    public sealed record Repeat
    {
        public int Amount { get; init; }
        public int CurrentCount { get; init; }
        public int Threshold { get; init; }
        public bool CanClaim { get; init; }
    }

    /// <summary>Reply of GET /v1/freegem/status?tzOffsetMin=N, and the status inside a claim's reply.</summary>
    public sealed record StatusDto
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public string ServerNowUtc { get; init; } = "";
        public string NextResetUtc { get; init; } = "";
        public string NextResetLocal { get; init; } = "";
        public Daily Daily { get; init; } = new();
        public Ad Ad { get; init; } = new();
        public Repeat Repeat { get; init; } = new();
        /// <summary>0 on a read, so that it never stamps the device with a version whose change it lacks.</summary>
        public long SaveVersion { get; init; }
    }

    /// <summary>Body of POST /v1/freegem/claim; <see cref="Type"/> is "daily", "ad" or "repeat".</summary>
    public sealed record ClaimReqDto
    {
        public string Type { get; init; } = "";
        public int TzOffsetMin { get; init; }
    }

    public sealed record GrantedDto
    {
        public string Item { get; init; } = "";
        public int Amount { get; init; }
    }

    public sealed record ClaimRespDto
    {
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public long SaveVersion { get; init; }
        public List<GrantedDto>? Granted { get; init; }
        /// <summary>The gem balance after the claim, sent with every reply: the device overwrites its own with it.</summary>
        public long GemTotal { get; init; }
        public StatusDto? Status { get; init; }
    }
}

public static class FreeGemRoutes
{
    public const string Status = "/v1/freegem/status";
    public const string Claim = "/v1/freegem/claim";
}
