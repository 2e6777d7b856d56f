namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/unitvote/vote: the hero kind (its unit name as the id) and −1 or 1.</summary>
public sealed record UnitVoteRequest
{
    public string UnitId { get; init; } = "";
    public string UnitName { get; init; } = "";
    public int Vote { get; init; }
}

public sealed record UnitVoteReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string UnitId { get; init; } = "";
    public int MyVote { get; init; }
    public int Up { get; init; }
    public int Down { get; init; }
    public int Score { get; init; }
    public string UpdatedAtUtcIso { get; init; } = "";
}

/// <summary>Body of POST /v1/unitvote/summary; no ids means every hero with votes.</summary>
public sealed record UnitVoteSummaryRequest
{
    public List<string> UnitIds { get; init; } = [];
}

public sealed record UnitVoteSummaryReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public int Count { get; init; }
    public List<UnitVoteSummaryItem> Items { get; init; } = [];
}

public sealed record UnitVoteSummaryItem
{
    public string UnitId { get; init; } = "";
    public string UnitName { get; init; } = "";
    public int Up { get; init; }
    public int Down { get; init; }
    public int Score { get; init; }
    public string UpdatedAtUtcIso { get; init; } = "";
}

public sealed record UnitVoteMineReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public int Count { get; init; }
    public List<UnitVoteMineItem> Items { get; init; } = [];
}

public sealed record UnitVoteMineItem
{
    public string UnitId { get; init; } = "";
    public int Vote { get; init; }
}

public static class UnitVoteRoutes
{
    public const string Vote = "/v1/unitvote/vote";
    public const string Summary = "/v1/unitvote/summary";
    public const string Mine = "/v1/unitvote/mine";
    public const int Down = -1;
    public const int Up = 1;

    /// <summary>The platform's functions over the same votes.</summary>
    public const string VoteFunction = "VoteUnit";
    public const string SummaryFunction = "GetUnitVotes";
    public const string MineFunction = "GetMyUnitVotes";
}

public static class UnitVoteErrors
{
    public const string NotOwned = "NotOwned";
}

/// <summary>Result of the platform's "VoteUnit" function (its argument is a <see cref="UnitVoteRequest"/>'s unitId and vote).</summary>
public sealed record UnitVoteFunctionResult
{
    public string UnitId { get; init; } = "";
    public int MyVote { get; init; }
    public int Up { get; init; }
    public int Down { get; init; }
    public int Score { get; init; }
    public string UpdatedAt { get; init; } = "";
}

/// <summary>Result of "GetUnitVotes" (its argument is a <see cref="UnitVoteSummaryRequest"/>): the tallies by hero kind.</summary>
public sealed record UnitVoteSummaryFunctionResult
{
    public int Count { get; init; }
    public Dictionary<string, UnitVoteSummaryFunctionItem> Items { get; init; } = [];
}

public sealed record UnitVoteSummaryFunctionItem
{
    public int Up { get; init; }
    public int Down { get; init; }
    public int Score { get; init; }
    public string UpdatedAt { get; init; } = "";
}

/// <summary>Result of "GetMyUnitVotes": the caller's vote by hero kind.</summary>
public sealed record UnitVoteMineFunctionResult
{
    public int Count { get; init; }
    public Dictionary<string, int> Items { get; init; } = [];
}
