/*
 * Defines the device session lease: begin takes it, touch extends it, and both send the same body.
 * The reply gives the lease's end both as a time and as seconds left.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/session/begin and /v1/session/touch; a <see cref="TtlSec"/> of 0 takes the server's lease length.</summary>
public sealed record SessionRequest
{
    public string DeviceId { get; init; } = "";
    public int TtlSec { get; init; }
}

public sealed record SessionReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string DeviceId { get; init; } = "";
    public string UntilUtcIso { get; init; } = "";
    /// <summary>
    /// Relative to the server's clock, so a countdown from it is not thrown off by a wrong device
    /// clock, as one from UntilUtcIso would be.
    /// </summary>
    public long RemainingSec { get; init; }
    public string ServerNowUtc { get; init; } = "";
    public string CurrentDeviceId { get; init; } = "";
    public bool Renewed { get; init; }
    public bool Expired { get; init; }
    public string UpdatedAtUtc { get; init; } = "";
}

public static class SessionRoutes
{
    public const string Begin = "/v1/session/begin";
    public const string Touch = "/v1/session/touch";
}
