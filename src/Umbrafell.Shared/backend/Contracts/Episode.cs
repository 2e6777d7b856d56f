namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/episode/lastPlayed; the two types travel as numbers.</summary>
public sealed record LastPlayedRequest
{
    public string OpId { get; init; } = "";
    public int TdVersion { get; init; } = 1;
    public int EpisodeType { get; init; }
    public int LastPlayedDungeonType { get; init; }
    public int LastPlayedMainStageNumber { get; init; }
    public int LastPlayedSubStageNumber { get; init; }
    public bool Debug { get; init; }
}

public sealed record EpisodeReply
{
    public bool Ok { get; init; }
    public bool Dedup { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
}

/// <summary>Body of POST /v1/episode/infiniteTower/monthlyReset.</summary>
public sealed record TowerMonthlyResetRequest
{
    public string OpId { get; init; } = "";
    public int TdVersion { get; init; } = 1;
    public int TzOffsetMin { get; init; }
    public bool Debug { get; init; }
}

public sealed record TowerMonthlyResetReply
{
    public bool Ok { get; init; }
    public bool Dedup { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    public bool ResetApplied { get; init; }
    public bool SameMonthPass { get; init; }
}

/// <summary>Body of POST /v1/episode/standbyUnits.</summary>
public sealed record StandbyUnitsRequest
{
    public string OpId { get; init; } = "";
    public List<string?> UnitIds { get; init; } = [];
}

public sealed record StandbyUnitsReply
{
    public bool Ok { get; init; }
    public bool Dedup { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    public int Count { get; init; }
    public List<string> BattleStandbyUnits { get; init; } = [];
}

public static class EpisodeRoutes
{
    public const string LastPlayed = "/v1/episode/lastPlayed";
    public const string TowerMonthlyReset = "/v1/episode/infiniteTower/monthlyReset";
    public const string StandbyUnits = "/v1/episode/standbyUnits";
}
