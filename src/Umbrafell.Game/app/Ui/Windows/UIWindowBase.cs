using Umbrafell.Engine.Core;

namespace Umbrafell.App;

/// <summary>Sits on every window beside its controller: opening shows it, closing hides it (and so returns it to its pool).</summary>
public sealed class UIWindowBase : NodeComponent, IUIElement
{
    bool _closing;

    /// <summary>The window hid itself (its own close, not <see cref="Close"/>): whoever keeps it in a stack lets go of it.</summary>
    public event Action<UIWindowBase>? Hidden;

    public void Open() => Node.SetActive(true);

    public void Close()
    {
        _closing = true;
        try { Node.SetActive(false); }
        finally { _closing = false; }
    }

    // Raised at once, so a later close never hits a re-spawned instance.
    protected override void OnDeactivated()
    {
        if (!_closing) Hidden?.Invoke(this);
    }
}
