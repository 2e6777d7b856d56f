using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The grey of a button that cannot be pressed.</summary>
static class ButtonColors
{
    public static readonly Rgba Disabled = new(0.4f, 0.4f, 0.4f, 1f);

    public static void Paint(UiButton? button, Rgba color)
    {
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
        ButtonColors.Paint(button, isActive ? targetColor : ButtonColors.Disabled);
    }
}
