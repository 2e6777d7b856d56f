using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The grey of a button that cannot be pressed.</summary>
static class ButtonColors
{
    public static readonly Rgba Disabled = new(0.4f, 0.4f, 0.4f, 1f);

    /// <summary>
    /// Gives the button the face of the colour: a kit button gets the palette's face of that colour drawn anew (a
    /// tint over its own face would muddy it); any other image takes the palette's colour as its own.
    /// </summary>
    public static void Paint(UiButton? button, Rgba color)
    {
        if (button?.Node.Get<UiImage>() is not { } image) return;
        if (image.Kind == ImageKind.Sliced)
        {
            image.Sprite = KitTemplates.ButtonSprite(color.WithAlpha(1f));
            image.Color = Rgba.White.WithAlpha(color.A);
        }
        else image.Color = KitLook.ButtonFace(color);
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
        ButtonColors.Paint(button, isActive ? targetColor : ButtonColors.Disabled);
    }
}
