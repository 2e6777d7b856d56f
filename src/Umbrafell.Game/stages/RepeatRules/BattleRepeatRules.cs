using Umbrafell.Backend;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>
/// When the repeat cover shows and what closing it does, without its drawing. Each screen asks on opening, so the
/// cover follows the repeat flag across scene changes.
/// </summary>
public static class BattleRepeatCoverRules
{
    /// <summary>Cancels the restart of the next run that the lobby scheduled, when a lobby is up.</summary>
    public static Action? CancelPendingRestart { get; set; } = static () => Lobby.LobbyManager.Instance?.CancelPendingRestart();

    public static bool ShouldShow() => GameStartManager.Instance?.BattleRepeat ?? false;

    /// <summary>The close button: repeat off and the pending restart cancelled; a battle under way plays on.</summary>
    public static void Close()
    {
        GameStartManager.Instance?.SetBattleRepeat(false);
        CancelPendingRestart?.Invoke();
    }

    /// <summary>x5 is offered only where it is allowed: an energy stage already cleared.</summary>
    public static bool IsMultiplierAllowed(SaveData save, StageEntry stage) =>
        stage.Episode.episodeEntryResource?.key == StageRules.ActionEnergy && StageRules.EntryCost(save, stage, 5) != null;
}
