using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.App;

/// <summary>Sits on every popup beside its controller.</summary>
public sealed class UIPopupBase : NodeComponent, IUIElement
{
    public FadeGroup? _canvasGroup;
    bool _closing;

    protected override void OnCreated() => _canvasGroup = Node.Get<FadeGroup>();

    public void Open() => Node.SetActive(true);

    public void Close()
    {
        _closing = true;
        try { Node.SetActive(false); }
        finally { _closing = false; }
    }

    /// <summary>Closes, then runs <paramref name="onComplete"/> when given.</summary>
    public void CloseWithCallback(Action? onComplete)
    {
        Close();
        onComplete?.Invoke();
    }

    // A popup that hides itself leaves the manager's stacks at once.
    protected override void OnDeactivated()
    {
        if (!_closing) LobbyUIManager.Instance?.Forget(this);
    }
}
