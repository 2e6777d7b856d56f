namespace Umbrafell.Backend.Contracts;

/// <summary>
/// Body of the development route POST /dev/gold/add: a state change with an operation id, used by the tests and
/// the load benchmark to drive the replay of lost replies.
/// </summary>
public sealed record DevGoldRequest : IOperationRequest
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

/// <summary>Body of POST /dev/clock: set the fake clock to an instant, then move it on by seconds.</summary>
public sealed record DevClockRequest
{
    public string Utc { get; init; } = "";
    public long AdvanceSec { get; init; }
}

/// <summary>Body of POST /dev/faults: a fault for the next requests whose "METHOD path" matches.</summary>
public sealed record DevFaultRequest
{
    public string Match { get; init; } = "";
    /// <summary>A fault kind by name, in any case.</summary>
    public string Kind { get; init; } = "";
    public int Count { get; init; } = 1;
    public bool AfterCommit { get; init; }
    public int DelayMs { get; init; }
    public int Status { get; init; } = 503;
    public string? Body { get; init; }
    public string Code { get; init; } = "ServerBusy";
}

/// <summary>Body of POST /dev/players/{id}/level.</summary>
public sealed record DevLevelRequest
{
    public int Level { get; init; }
}

/// <summary>Body of POST /dev/seed/title-data.</summary>
public sealed record DevTitleDataRequest
{
    public string Key { get; init; } = "";
    public string? Value { get; init; }
}

public static class DevRoutes
{
    public const string GoldAdd = "/dev/gold/add";
}
