using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// The back key in the lobby does what the player's own tap on the way back of the top screen would: it answers an
/// open question with cancel, closes an open tooltip, then presses the back or close button of the shown cover (a
/// repeat run stops), the newest overlay popup, popup or window, in that order. Each press goes back one step, so it never opens a second dialog;
/// with nothing to go back from (the home screen), or while a tutorial leads, the caller asks whether to quit.
/// </summary>
public static class BackKey
{
    /// <summary>The names the screens give their way back, the first found in this order being pressed.</summary>
    public static readonly string[] BackButtonNames = ["Cancel", "Back", "ListReset", "Close", "Stop"];

    /// <summary>Goes back one step; false when there is nothing to go back from here.</summary>
    public static bool GoBack()
    {
        if (!SceneLoader.IsLobbyScene() || LobbyUIManager.Instance is not { } ui) return false;
        // A tutorial leads the player through these screens: going back would leave its step without its target.
        if (TutorialProcessManager.Instance is { IsRunning: true }) return false;

        foreach (var dialog in ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog))
            if (dialog.Node.ActiveInHierarchy && dialog.cancelButton is { } cancel)
            {
                cancel.Invoke();
                return Went("the question");
            }
        if (TooltipController.Instance is { tooltipCloseWindow.ActiveInHierarchy: true } tooltips)
        {
            tooltips.HideFirstTooltip();
            return Went("the tooltip");
        }
        foreach (var screen in OpenScreensNewestFirst(ui))
        {
            // A cover that holds the player (the restart after a language change) keeps the back key too.
            if (screen.Get<HoldsBackKey>() is not null) return Went(screen.Name + ", which holds");
            if (WayBack(screen) is { } button)
            {
                button.Invoke();
                return Went(screen.Name);
            }
        }
        return false;
    }

    static bool Went(string from)
    {
        Log.Info("[BackKey] back from " + from);
        return true;
    }

    /// <summary>What lies over the lobby, the topmost first: the system layer's covers, then the stacks of the interface manager.</summary>
    static IEnumerable<Node> OpenScreensNewestFirst(LobbyUIManager ui)
    {
        if (ui.systemUIRoot is { } system)
            for (int i = system.ChildCount - 1; i >= 0; i--)
                if (system.GetChild(i) is { ActiveInHierarchy: true } cover && cover.Get<FadeGroup>() is not { BlocksPointer: false })
                    yield return cover;
        foreach (var stack in new IEnumerable<NodeComponent>[] { ui.OverlayPopupStack, ui.PopupStack, ui.WindowStack })
            foreach (var screen in stack.Reverse())
                if (!screen.IsDestroyed && screen.Node.ActiveInHierarchy) yield return screen.Node;
    }

    /// <summary>The screen's own way back: its first shown, pressable button of the back names, in their order.</summary>
    public static UiButton? WayBack(Node screen)
    {
        var buttons = screen.GetAllInChildren<UiButton>();
        foreach (var name in BackButtonNames)
            foreach (var b in buttons)
                if (b.Node.Name == name && b.IsInteractable) return b;
        return null;
    }
}

/// <summary>Marks a cover of the system layer that the back key must not go behind.</summary>
public sealed class HoldsBackKey : NodeComponent { }
