using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Sits on every popup beside its controller.</summary>
public sealed class UIPopupBase : NodeComponent, IUIElement
{
    public FadeGroup? _canvasGroup;
    bool _closing;

    /// <summary>The popup hid itself (its own close, not <see cref="Close"/>): whoever keeps it in a stack lets go of it.</summary>
    public event Action<UIPopupBase>? Hidden;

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

    protected override void OnDeactivated()
    {
        if (!_closing) Hidden?.Invoke(this);
    }
}
