namespace Umbrafell.Arena;

/// <summary>
/// What the login and the lobby ask of the arena: <see cref="ArenaWiring"/> sets each member to the arena's own
/// code, and the start-up check refuses to start while one is unset.
/// </summary>
public static class ArenaHooks
{
    /// <summary>Sends the arena defence once per login, on lobby entry.</summary>
    public static Action SyncDefenceOncePerLogin { get; set; } = null!;

    /// <summary>Registers the player's trophy statistic, then reports whether that worked.</summary>
    public static Action<Action<bool>> EnsureTrophyRegistered { get; set; } = null!;

    /// <summary>Confirms a new player's first defence deck (its dungeon key) without waiting for the answer.</summary>
    public static Action<string> ConfirmDefence { get; set; } = null!;

    /// <summary>Resets the once-per-login arena gate when the save is loaded.</summary>
    public static Action ResetLoginSessionGate { get; set; } = null!;
}
