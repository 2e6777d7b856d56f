using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// The lobby's screen opener: pushes the screen with its arguments on the lobby's stack (which keeps the main and
/// previous state the back buttons read), makes its state from the registry and hands it to the state machine,
/// which closes what it replaces and opens it. Back pops the stack.
/// </summary>
public static class StateChanger
{
    /// <summary>Opens the screen as its entry says (a window, or a popup over the window), with its arguments.</summary>
    public static void Open(LobbyScreen screen, object? args = null, Action? onComplete = null) => Change(screen, screen.IsPopup, args, onComplete);

    /// <summary>Opens the screen with no arguments and calls back once it is open.</summary>
    public static void Open(LobbyScreen screen, Action? onComplete) => Change(screen, screen.IsPopup, null, onComplete);

    /// <summary>
    /// Opens the screen a name from data, a tutorial or a lobby button holds; its page is the lobby's sub-state.
    /// <paramref name="popup"/> says how it is asked for: a window asked for as a popup goes back to the window
    /// beneath (the popups close, nothing opens), a popup asked for as a window closes everything and opens nothing.
    /// A name that is no state (the overlay's, or one the registry lacks) closes what its kind replaces and opens
    /// nothing. The name given is recorded either way.
    /// </summary>
    public static void ChangeState(string state, bool popup, Action? onComplete)
    {
        var screen = LobbyScreens.Find(state);
        if (screen is null) Log.Warn($"[StateChanger] \"{state}\" is no lobby state; nothing opens");
        if (screen is not { Kind: not ScreenKind.Overlay }) screen = new LobbyScreen(state, popup ? ScreenKind.Popup : ScreenKind.Window);
        Change(screen, popup, ArgsFromSubState(screen), onComplete);
    }

    /// <summary>
    /// Goes back from <paramref name="from"/> (else the newest screen) to the screen beneath it, asked for as
    /// <paramref name="popup"/> says (as a popup, a window beneath stays as it is); with nothing beneath, to
    /// <paramref name="fallback"/> or the home screen. The lobby's sub-state goes back to what it was when the screen
    /// left was opened.
    /// </summary>
    public static void Back(bool popup, LobbyScreen? from = null, LobbyScreen? fallback = null)
    {
        var ui = LobbyUIManager.Instance ?? throw new InvalidOperationException("[StateChanger] the lobby interface is not loaded.");
        if (ui.Screens.Pop(from?.State) is not { } left)
        {
            var to = fallback ?? LobbyScreens.LobbyIdleState;
            Change(to, popup, ArgsFromSubState(to), null);
            return;
        }
        ui.subState = left.SubState;
        var beneath = ui.Screens.Top!;
        // A page is what the lobby's sub-state says now (a window's tab moves it); other arguments are the frame's.
        var args = beneath.Screen.ArgsFromPage is { } page ? page(ui.subState) : beneath.Args;
        ui.Screens.Relabel(beneath.Screen.MainState(popup));
        StateManager.Instance?.ChangeState(beneath.Screen.CreateState(popup, args), null);
    }

    /// <summary>Makes <paramref name="screen"/> the way back from the newest screen (the previous main state).</summary>
    public static void ReturnTo(LobbyScreen screen)
    {
        if (LobbyUIManager.Instance is not { } ui) return;
        ui.Screens.SetBeneath(new ScreenFrame(screen, null, screen.State, ui.subState, OverWindow: false));
    }

    /// <summary>Lays an overlay over what is open, outside the state machine.</summary>
    public static void ShowOverlay(LobbyScreen screen)
    {
        if (LobbyUIManager.Instance is not { } ui) return;
        Record(ui, screen, asPopup: true, null);
        screen.Show(ui);
    }

    static object? ArgsFromSubState(LobbyScreen screen) =>
        screen.ArgsFromPage is { } page && LobbyUIManager.Instance is { } ui ? page(ui.subState) : null;

    static void Change(LobbyScreen screen, bool popup, object? args, Action? onComplete)
    {
        var ui = LobbyUIManager.Instance ?? throw new InvalidOperationException("[StateChanger] the lobby interface is not loaded.");
        Record(ui, screen, popup, args);
        StateManager.Instance?.ChangeState(screen.CreateState(popup, args), onComplete);
    }

    static void Record(LobbyUIManager ui, LobbyScreen screen, bool asPopup, object? args)
    {
        // The page is also the sub-state, which the kit's lists and the data's names read.
        if (args is IPageArgs page) ui.subState = page.Page;
        ui.Screens.Push(new ScreenFrame(screen, args, screen.MainState(asPopup), ui.subState, asPopup && screen.Kind != ScreenKind.Window));
    }
}
