/*
 * Defines the development call that grants a unit, and its reply.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/test/grantUnit (served in development mode only).</summary>
public sealed record TestGrantRequest
{
    /// <summary>
    /// A body without a name asks for this unit, so an empty JSON object is a usable request.
    /// </summary>
    public string UnitName { get; init; } = "Fairy Drake";
}

public sealed record TestGrantReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public long SaveVersion { get; init; }
    public string ErrorDetail { get; init; } = "";
}

public static class TestGrantRoutes
{
    public const string GrantUnit = "/v1/test/grantUnit";
}
