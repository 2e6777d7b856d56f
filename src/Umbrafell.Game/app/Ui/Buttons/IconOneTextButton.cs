/*
 * Sets a button's icon and label in one call, skipping a missing part; a null sprite is still
 * passed on to the image.
 */
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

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
