/*
 * Plain holders that pair a button with its labels or icon, so that a screen can set state or text
 * in one call. They are not node components: their public fields are filled from outside, and the
 * update methods skip parts that are null. Press state and colour change together through one
 * shared painter.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The grey of a button that cannot be pressed.</summary>
static class ButtonColors
{
    public static readonly Rgba Disabled = new(0.4f, 0.4f, 0.4f, 1f);

    public static void Paint(UiButton? button, Rgba color)
    {
        // Looks for the image on the button's own node; a null button or a node without an image
        // is left unpainted.
        if (button?.Node.Get<UiImage>() is { } image) image.Color = color;
    }
}

/// <summary>A button with one label.</summary>
public sealed class OneTextButton
{
    public UiButton? button;
    public UiText? text;

    public void UpdateButtonState(bool isActive, Rgba targetColor)
    {
        if (button is null) return;
        button.Interactable = isActive;
        // targetColor counts only while active: with isActive false the button turns grey whatever
        // colour is passed.
        ButtonColors.Paint(button, isActive ? targetColor : ButtonColors.Disabled);
    }
}

/// <summary>A button with an icon and a label.</summary>
public sealed class IconOneTextButton
{
    public UiButton? button;
    public UiImage? image;
    public UiText? text;

    public void UpdateButton(Sprite? sprite, string value)
    {
        if (image is not null) image.Sprite = sprite;
        if (text is not null) text.Text = value;
    }
}

/// <summary>A button with a cost label.</summary>
public sealed class OneTextColorButton
{
    public UiText? cost;
    public UiButton? button;
    public Rgba color = Rgba.White;

    public void UpdateButtonState(bool isActive, Rgba targetColor)
    {
        if (button is null) return;
        button.Interactable = isActive;
        ButtonColors.Paint(button, isActive ? targetColor : ButtonColors.Disabled);
    }

    public void UpdateCostText(string value)
    {
        if (cost is not null) cost.Text = value;
    }
}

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
        // Both labels are written before this check, so a holder without a button still shows its
        // text.
        if (button is null) return;
        button.Interactable = isActive;
        ButtonColors.Paint(button, isActive ? activeColor : disabledColor);
    }
}
