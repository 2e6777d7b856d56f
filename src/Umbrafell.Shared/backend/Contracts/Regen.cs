/*
 * Defines the resource regeneration tick: the caller sends its offset and a reason, and the reply
 * gives the state of four resources along with reset flags and the save version. Three resources
 * share one shape, while the tower key has its own because it refills at a reset.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/resourceregen/tick.</summary>
public sealed record RegenTickRequest
{
    public int TzOffsetMin { get; init; }
    public string Reason { get; init; } = "";
}

public sealed record RegenResource
{
    public int Value { get; init; }
    public int Max { get; init; }
    public int Delta { get; init; }
    /// <summary>
    /// A span in seconds, not a point in time, so it counts from when the reply was made.
    /// </summary>
    public int NextInSec { get; init; }
}

public sealed record TowerKeyResource
{
    public int Value { get; init; }
    public int Max { get; init; }
    public int Delta { get; init; }
    /// <summary>
    /// A point in time as text, unlike the seconds in NextInSec, so it needs parsing before a
    /// countdown can be shown.
    /// </summary>
    public string ResetAtUtc { get; init; } = "";
}

public sealed record RegenFlags
{
    public bool TowerMonthlyReset { get; init; }
    public bool TowerDailyReset { get; init; }
}

public sealed record RegenResources
{
    public RegenResource ActionEnergy { get; init; } = new();
    public RegenResource SkillKey { get; init; } = new();
    public RegenResource ArenaKey { get; init; } = new();
    public TowerKeyResource TowerKey { get; init; } = new();
}

public sealed record RegenTickReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public long SaveVersion { get; init; }
    public string ServerNowUtc { get; init; } = "";
    public int TzOffsetMin { get; init; }
    public RegenFlags Flags { get; init; } = new();
    public RegenResources Resources { get; init; } = new();
}

public static class RegenRoutes
{
    public const string Tick = "/v1/resourceregen/tick";
}
