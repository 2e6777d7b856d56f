using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Lobby;

/// <summary>
/// A lobby window state: building it takes the window from the pool under the main UI root, registers it under its
/// pool name, and initialises it (a stage screen through its own initialiser). The start and end routines end at once.
/// </summary>
public abstract class LobbyWindowState : BaseState
{
    protected LobbyWindowState(string stateName, PoolObject pool) : base(stateName)
    {
        var ui = LobbyUIManager.Instance ?? throw new InvalidOperationException("[" + stateName + "] the lobby interface is not loaded.");
        var window = ui.GetWindow(pool.ToString(), pool, ui.mainUIRoot);
        Window = window.Node.Get<LobbyWindow>();
        Record(ui, Window);
        Window?.InitializedWindow(stateName);
        StageScreenStates.Find(stateName)?.Initialize(window.Node);
        AfterInitialize(ui, Window);
    }

    /// <summary>The opened window's controller.</summary>
    public LobbyWindow? Window { get; }

    /// <summary>Where the lobby keeps the open window of this kind (none for most).</summary>
    protected virtual void Record(LobbyUIManager ui, LobbyWindow? window) { }

    protected virtual void AfterInitialize(LobbyUIManager ui, LobbyWindow? window) { }
}

/// <summary>
/// A lobby popup state: building it takes the popup from the pool under the overlay root and pushes it on the popup
/// stack, so the next window change closes it too.
/// </summary>
public abstract class LobbyPopupStateBase : BaseState
{
    protected LobbyPopupStateBase(string stateName, PoolObject pool, bool open = true) : base(stateName)
    {
        if (!open) return;
        var ui = LobbyUIManager.Instance ?? throw new InvalidOperationException("[" + stateName + "] the lobby interface is not loaded.");
        var popup = ui.GetPopup(pool, ui.overlayUIRoot);
        Popup = popup.Node.Get<LobbyWindow>();
        Popup?.InitializedWindow(stateName);
        StageScreenStates.Find(stateName)?.Initialize(popup.Node);
    }

    public LobbyWindow? Popup { get; protected set; }
}
