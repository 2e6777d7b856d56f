using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// The lobby's screen opener: records the screen as the main state (the previous one for the back buttons), makes
/// its state from the registry and hands it to the state machine, which closes what it replaces and opens it.
/// </summary>
public static class StateChanger
{
    /// <summary>Opens the screen as its entry says (a window, or a popup over the window).</summary>
    public static void Open(LobbyScreen screen, Action? onComplete = null) => Change(screen, screen.IsPopup, onComplete);

    /// <summary>
    /// Opens the screen a name from data or a back button holds. <paramref name="popup"/> says how it is asked for:
    /// a window asked for as a popup goes back to the window beneath (the popups close, nothing opens). A name that
    /// is no state (the overlay's, or one the registry lacks) closes what its kind replaces and opens nothing.
    /// </summary>
    public static void ChangeState(string state, bool popup, Action? onComplete)
    {
        var screen = LobbyScreens.Find(state);
        if (screen is null) Log.Warn($"[StateChanger] \"{state}\" is no lobby state; nothing opens");
        if (screen is not { Kind: not ScreenKind.Overlay }) screen = new LobbyScreen(state, popup ? ScreenKind.Popup : ScreenKind.Window);
        Change(screen, popup, onComplete);
    }

    /// <summary>Lays an overlay over what is open, outside the state machine.</summary>
    public static void ShowOverlay(LobbyScreen screen)
    {
        if (LobbyUIManager.Instance is not { } ui) return;
        Record(ui, screen);
        screen.Show(ui);
    }

    static void Change(LobbyScreen screen, bool popup, Action? onComplete)
    {
        var ui = LobbyUIManager.Instance ?? throw new InvalidOperationException("[StateChanger] the lobby interface is not loaded.");
        Record(ui, screen);
        StateManager.Instance?.ChangeState(screen.CreateState(popup), onComplete);
    }

    static void Record(LobbyUIManager ui, LobbyScreen screen)
    {
        ui.prevMainState = ui.mainState;
        ui.mainState = screen.MainState;
    }
}
