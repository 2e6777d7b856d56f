/*
 * Defines the server time query and its reply.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Reply of GET /v1/time/now?tzOffsetMin=N.</summary>
public sealed record TimeNowReply
{
    public bool Ok { get; init; }
    public string ServerNowUtcIso { get; init; } = "";
    public int TzOffsetMinutesUsed { get; init; }
    /// <summary>
    /// Needed because 0 is a valid offset: the number alone cannot show whether the caller sent
    /// one.
    /// </summary>
    public bool TzOffsetMinutesUsedProvided { get; init; }
    public string DailyPeriodKey { get; init; } = "";
}

public static class TimeRoutes
{
    public const string Now = "/v1/time/now";
}
