/*
 * Shows a tab's selection by fading its image's colour and blocking presses while it is selected.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A tab: the selected one cannot be pressed again and turns purple, the others grey (0.2 s).</summary>
public sealed class PurpleOneTextButton : NodeComponent
{
    public const float ColorDuration = 0.2f;
    public OneTextButton tishButton = new();

    public void ToggleButton(bool value)
    {
        var button = tishButton.button;
        if (button is null) return;
        button.Interactable = !value;
        if (button.Node.Get<UiImage>() is not { } image) return;
        // Ends a fade still running on this image, so quick tab changes do not leave two tweens
        // writing one colour.
        Tweens.Kill(image);
        image.TweenColor(value ? UIStyleUtil.PurpleButtonColor : UIStyleUtil.GrayButtonColor, ColorDuration).SetLink(image.Node);
    }

    /// <summary>
    /// Here true means pressable, the reverse of ToggleButton's value, and the colour stays as it
    /// is.
    /// </summary>
    public void ToggleButtonLock(bool value)
    {
        if (tishButton.button is { } button) button.Interactable = value;
    }
}
