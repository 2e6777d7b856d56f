using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A label that shows a "Common" text of its own key when it is created.</summary>
public sealed class ButtonTextLocalization : NodeComponent
{
    public string key = "";
    /// <summary>Show nothing while the game language is English.</summary>
    public bool empty;
    UiText? _text;

    protected override void OnCreated()
    {
        _text = Node.Get<UiText>();
        if (_text is null) return;
        _text.Text = empty && LocalizationManager.English ? "" : LocalizationManager.GetLocalizedText("Common", key);
    }
}

/// <summary>A button with its text label.</summary>
public sealed class LocalizedTextButton
{
    public UiButton? button;
    public UiText? label;

    /// <summary>The label shows the "Common" text of the key; without a label nothing happens.</summary>
    public void SetText(string key)
    {
        if (!label.IsAlive()) return;
        label.Text = LocalizationManager.GetLocalizedText("Common", key);
    }
}

/// <summary>A key shown as a link beside its translation and an icon.</summary>
public sealed class LocalizedTextPair
{
    public UiText? original;
    public UiText? translated;
    public UiImage? icon;

    public void SetText(string table, string key, Rgba color, Sprite? image)
    {
        if (original.IsAlive()) original.Text = "<Link=" + key + ">" + key + "</Link>";
        if (translated.IsAlive()) translated.Text = LocalizationManager.GetLocalizedText(table, key);
        if (icon.IsAlive())
        {
            icon.Sprite = image;
            icon.Color = color;
        }
    }
}
