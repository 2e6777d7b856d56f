namespace Umbrafell.Backend.Contracts;

/// <summary>
/// Body of the development route POST /dev/gold/add: a state change with an operation id, used by the tests and
/// the load benchmark to drive the replay of lost replies.
/// </summary>
public sealed record DevGoldRequest
{
    public string OpId { get; init; } = "";
    public int Amount { get; init; }
}

public sealed record DevGoldReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public bool Dedup { get; init; }
    public long SaveVersion { get; init; }
    public int Added { get; init; }
    public long GoldLeft { get; init; }
}

public static class DevRoutes
{
    public const string GoldAdd = "/dev/gold/add";
}
