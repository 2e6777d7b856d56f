namespace Umbrafell.Backend.Contracts;

/// <summary>Reply of GET /v1/users/me/exists.</summary>
public sealed record UserExistsReply
{
    public bool Exists { get; init; }
    public long SaveVersion { get; init; }
}

/// <summary>Reply of POST /v1/users/me/bootstrap (the request is the new player's payload itself).</summary>
public sealed record BootstrapReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public long SaveVersion { get; init; }
}

/// <summary>The routes of the player's save.</summary>
public static class UserRoutes
{
    public const string Exists = "/v1/users/me/exists";
    public const string Load = "/v1/users/me/load";
    public const string Bootstrap = "/v1/users/me/bootstrap";
}
