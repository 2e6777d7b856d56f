using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Lobby;

/// <summary>How a lobby screen is shown.</summary>
public enum ScreenKind
{
    /// <summary>A full-screen window: it replaces every window and popup.</summary>
    Window,
    /// <summary>A popup over the window: it replaces the other popups.</summary>
    Popup,
    /// <summary>Laid over whatever is open, outside the state machine (the battle result).</summary>
    Overlay,
}

/// <summary>
/// One lobby screen: the state that shows it, how it is shown, the pool and template of its object, the initialiser
/// that runs once it is open, the state class when the screen needs more than opening, and the title key ("Lobby"
/// table) its frame shows.
/// </summary>
public sealed record LobbyScreen(
    string State,
    ScreenKind Kind,
    PoolObject? Pool = null,
    Func<ObjectTemplate>? Template = null,
    Action<Node>? Initialize = null,
    Func<LobbyScreen, bool, LobbyScreenState>? Make = null,
    string? RecordAs = null,
    string Title = "Nav_Home")
{
    public bool IsPopup => Kind == ScreenKind.Popup;

    /// <summary>The main state the lobby records while this screen is current (the back buttons read it).</summary>
    public string MainState => RecordAs ?? State;

    /// <summary>The state that shows this screen; <paramref name="askedAsPopup"/> says how the caller asked for it.</summary>
    public LobbyScreenState CreateState(bool askedAsPopup) => Make?.Invoke(this, askedAsPopup) ?? new LobbyScreenState(this, askedAsPopup);

    /// <summary>Takes the screen from its pool onto its layer and initialises it; null for a screen that opens nothing.</summary>
    public Node? Show(LobbyUIManager ui)
    {
        if (Pool is not { } pool) return null;
        var node = Kind switch
        {
            ScreenKind.Window => ui.GetWindow(pool.ToString(), pool, ui.mainUIRoot).Node,
            ScreenKind.Popup => ui.GetPopup(pool, ui.overlayUIRoot).Node,
            _ => ui.SetOverlayPopup(pool, ui.overlayUIRoot).Node,
        };
        Prepare(node);
        return node;
    }

    /// <summary>Titles the frame and runs the initialiser on the open screen.</summary>
    public void Prepare(Node node)
    {
        node.Get<LobbyWindow>()?.InitializedWindow(State, Title);
        Initialize?.Invoke(node);
    }
}
