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

/// <summary>Where the home screen shows a button for a screen.</summary>
public enum MenuPlace
{
    /// <summary>The home screen's menu (the first is the big one).</summary>
    Home,
    /// <summary>The dock along the bottom of the home screen and of the navigation bar over windows.</summary>
    Dock,
}

/// <summary>
/// A screen's button on the home screen: where, in which order, the tutorials' anchor key (also the lock's key in the
/// data) and the label key ("Lobby" table) when it is not the screen's title.
/// </summary>
public sealed record MenuSlot(MenuPlace Place, int Order, string Anchor, string? Label = null);

/// <summary>
/// One lobby screen: the state that shows it, how it is shown, the pool and template of its object, the initialiser
/// that runs once it is open (given the arguments it was opened with), the state class when the screen needs more
/// than opening, the title key ("Lobby" table) its frame shows, the arguments a sub-state text from data or a button
/// stands for, and its home-screen button with the badge it carries.
/// </summary>
public sealed record LobbyScreen(
    string State,
    ScreenKind Kind,
    PoolObject? Pool = null,
    Func<ObjectTemplate>? Template = null,
    Action<Node, object?>? Initialize = null,
    Func<LobbyScreen, bool, LobbyScreenState>? Make = null,
    string? RecordAs = null,
    string Title = "Nav_Home",
    Func<string, object>? ArgsFromPage = null,
    MenuSlot? Menu = null,
    RedDotKey Badge = RedDotKey.None)
{
    public bool IsPopup => Kind == ScreenKind.Popup;

    /// <summary>The label of the screen's home-screen button.</summary>
    public string Label => Menu?.Label ?? Title;

    /// <summary>
    /// The main state the lobby records for a request: the name given, except that a screen asked for the way its
    /// entry says may count as another (the all-stat panels count as the hero page beneath).
    /// </summary>
    public string MainState(bool askedAsPopup) => askedAsPopup == IsPopup ? RecordAs ?? State : State;

    /// <summary>
    /// The state that shows this screen. Asked for the other way than its entry says (a window as a popup, a popup as
    /// a window), it is the plain state that opens nothing, whatever the entry's own state would do.
    /// </summary>
    public LobbyScreenState CreateState(bool askedAsPopup, object? args = null)
    {
        var state = (askedAsPopup == IsPopup ? Make?.Invoke(this, askedAsPopup) : null) ?? new LobbyScreenState(this, askedAsPopup);
        state.Args = args;
        return state;
    }

    /// <summary>Takes the screen from its pool onto its layer and initialises it; null for a screen that opens nothing.</summary>
    public Node? Show(LobbyUIManager ui, object? args = null)
    {
        if (Pool is not { } pool) return null;
        var node = Kind switch
        {
            ScreenKind.Window => ui.GetWindow(pool.ToString(), pool, ui.mainUIRoot).Node,
            ScreenKind.Popup => ui.GetPopup(pool, ui.overlayUIRoot).Node,
            _ => ui.SetOverlayPopup(pool, ui.overlayUIRoot).Node,
        };
        Prepare(node, args);
        return node;
    }

    /// <summary>Titles the frame and runs the initialiser on the open screen.</summary>
    public void Prepare(Node node, object? args = null)
    {
        node.Get<LobbyWindow>()?.InitializedWindow(State, Title);
        Initialize?.Invoke(node, args);
    }
}
