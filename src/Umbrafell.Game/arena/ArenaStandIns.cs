using Umbrafell.App;

namespace Umbrafell.Arena;

/// <summary>
/// Stand-ins for the arena, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("the arena")]
public static class ArenaStandIns
{
    /// <summary>Sends the arena defence once per login, on lobby entry; there is no defence deck yet.</summary>
    public static Action SyncDefenceOncePerLogin { get; set; } = static () => { };

    /// <summary>Registers the player's trophy statistic, then reports whether that worked; nothing to register yet.</summary>
    public static Action<Action<bool>> EnsureTrophyRegistered { get; set; } = static done => done(true);

    /// <summary>Confirms a new player's first defence deck (its dungeon key) without waiting for the answer.</summary>
    public static Action<string> ConfirmDefence { get; set; } = static _ => { };

    /// <summary>Resets the once-per-login arena gate when the save is loaded.</summary>
    public static Action ResetLoginSessionGate { get; set; } = static () => { };
}
