using Umbrafell.App;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>
/// The back key in a battle: it closes an open card first, then pauses, which offers the retreat; pressed while
/// paused it plays on. Quitting the game is never asked from a battle by the back key: the pause window's retreat
/// is the battle's way out.
/// </summary>
public static class BattleBackKey
{
    /// <summary>Goes back one step in the battle; false outside a battle screen.</summary>
    public static bool GoBack()
    {
        // The battle screen lives only as long as the battle scene.
        if (GameUIManager.Instance is not { } ui) return false;
        var pause = ui.pauseWindow;
        // A battle on its way out (retreat under way, or over) takes the key and does nothing more with it.
        if (pause.IsLeaving || ui.BattleOver) return true;
        // A tutorial that leads holds the battle itself: a pause opened now would start the battle when it closes.
        if (Umbrafell.Lobby.TutorialProcessManager.Instance is { IsRunning: true }) return true;
        if (pause.IsPaused)
        {
            pause.ContinueButtonClick();
            return true;
        }
        if (ui.tooltips.IsOpen)
        {
            ui.tooltips.Close();
            return true;
        }
        if (TooltipController.Instance is { ActiveTooltipFirst: not null } controller)
        {
            controller.HideFirstTooltip();
            return true;
        }
        pause.PauseButtonClick();
        return true;
    }
}
