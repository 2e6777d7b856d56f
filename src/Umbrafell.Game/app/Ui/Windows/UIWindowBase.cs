using Umbrafell.Engine.Core;
using Umbrafell.Lobby;

namespace Umbrafell.App;

/// <summary>Sits on every window beside its controller: opening shows it, closing hides it (and so returns it to its pool).</summary>
public sealed class UIWindowBase : NodeComponent, IUIElement
{
    bool _closing;

    public void Open() => Node.SetActive(true);

    public void Close()
    {
        _closing = true;
        try { Node.SetActive(false); }
        finally { _closing = false; }
    }

    // A window that hides itself leaves the manager's stack at once, so a later close never hits a re-spawned instance.
    protected override void OnDeactivated()
    {
        if (!_closing) LobbyUIManager.Instance?.Forget(this);
    }
}
