using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A button with its key in one label and the key's "Common" text in the other.</summary>
public sealed class TwoTextButton
{
    public UiText? eng;
    public UiText? localLanguage;
    public UiButton? button;
    public Rgba color = Rgba.White;
    public Rgba activeColor = Rgba.White;
    public Rgba disabledColor = ButtonColors.Disabled;

    public void UpdateButtonState(string text, bool isActive)
    {
        if (eng is not null) eng.Text = text;
        if (localLanguage is not null) localLanguage.Text = LocalizationManager.GetLocalizedText("Common", text);
        if (button is null) return;
        button.Interactable = isActive;
        ButtonColors.Paint(button, isActive ? activeColor : disabledColor);
    }
}
