using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A button with a check mark: checked while the mark's object is active.</summary>
public sealed class CheckMarkToggleButton : NodeComponent
{
    public UiButton? button;
    public UiImage? checkMark;

    public bool IsChecked
    {
        get => checkMark is { } m && m.Node.ActiveSelf;
        set => checkMark?.Node.SetActive(value);
    }

    public void SetState(bool isOn) => IsChecked = isOn;
    public void Toggle() => IsChecked = !IsChecked;
    public void Reset() => IsChecked = false;
}
