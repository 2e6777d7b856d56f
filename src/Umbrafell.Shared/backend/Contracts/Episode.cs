using Umbrafell.Data;

namespace Umbrafell.Backend.Contracts;

/// <summary>
/// The wire records of the episode routes. The client's <c>ServerEpisodeApi</c> derives from this holder, so they
/// read under its name there, and the server writes the very same shapes.
/// </summary>
public abstract class EpisodeApiWire
{
    /// <summary>Body of POST /v1/episode/lastPlayed; the two types travel as numbers.</summary>
    public sealed record RecordLastPlayedRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public int TdVersion { get; init; } = 1;
        public int EpisodeType { get; init; }
        public int LastPlayedDungeonType { get; init; }
        public int LastPlayedMainStageNumber { get; init; }
        public int LastPlayedSubStageNumber { get; init; }
        public bool Debug { get; init; }

        public RecordLastPlayedRequest() { }

        public RecordLastPlayedRequest(string opId, EpisodeType episode, DungeonType dungeon, int main, int sub)
        {
            OpId = opId;
            EpisodeType = (int)episode;
            LastPlayedDungeonType = (int)dungeon;
            LastPlayedMainStageNumber = main;
            LastPlayedSubStageNumber = sub;
        }
    }

    /// <summary>Body of POST /v1/episode/infiniteTower/monthlyReset.</summary>
    public sealed record InfiniteTowerMonthlyResetRequest : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public int TdVersion { get; init; } = 1;
        public int TzOffsetMin { get; init; }
        public bool Debug { get; init; }

        public InfiniteTowerMonthlyResetRequest() { }

        /// <summary>The device's offset from UTC in whole minutes, the fraction cut.</summary>
        public InfiniteTowerMonthlyResetRequest(string opId, TimeSpan offset)
        {
            OpId = opId;
            TzOffsetMin = (int)offset.TotalMinutes;
        }
    }

    public record BasicResponse
    {
        public bool Ok { get; init; }
        public bool Dedup { get; init; }
        public string Error { get; init; } = "";
        public string ErrorDetail { get; init; } = "";
        public long SaveVersion { get; init; }
    }

    public sealed record RecordLastPlayedResponse : BasicResponse;

    public sealed record InfiniteTowerMonthlyResetResponse : BasicResponse
    {
        public bool ResetApplied { get; init; }
        public bool SameMonthPass { get; init; }
    }
}

/// <summary>The wire records of POST /v1/episode/standbyUnits; read under <c>BattleStandbyUnitsApi</c>.</summary>
public abstract class StandbyUnitsApiWire
{
    public sealed record SetReq : IOperationRequest
    {
        public string OpId { get; init; } = "";
        public List<string?> UnitIds { get; init; } = [];
    }

    public sealed record SetRes
    {
        public bool Ok { get; init; }
        public bool Dedup { get; init; }
        public string Error { get; init; } = "";
        public string ErrorDetail { get; init; } = "";
        public long SaveVersion { get; init; }
        public int Count { get; init; }
        public List<string> BattleStandbyUnits { get; init; } = [];
    }
}

public static class EpisodeRoutes
{
    public const string LastPlayed = "/v1/episode/lastPlayed";
    public const string TowerMonthlyReset = "/v1/episode/infiniteTower/monthlyReset";
    public const string StandbyUnits = "/v1/episode/standbyUnits";
}
