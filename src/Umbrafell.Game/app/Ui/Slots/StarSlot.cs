using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>One star of a row: a rank star (normal or awakened) or a stage's earned star.</summary>
public sealed class StarSlot : NodeComponent
{
    public UiImage? _image;

    /// <summary>An unearned star's opacity: faint beside the earned ones, still seen as a star on a dark panel.</summary>
    public const float DimAlpha = 0.55f;

    public bool IsAwakened { get; private set; }

    UiImage Image => _image ??= Node.Get<UiImage>() ?? Node.Add<UiImage>();

    public void Reset()
    {
        Image.Sprite = KitSprites.Star(0);
        IsAwakened = false;
    }

    public void InitializedSlot(bool isActive, bool isAwakened)
    {
        Node.SetActive(isActive);
        if (!isActive) return;
        IsAwakened = isAwakened;
        Image.Sprite = KitSprites.Star(isAwakened ? 1 : 0);
    }

    public void ResetFieldList()
    {
        Image.Sprite = KitSprites.Star(2);
        Image.Color = Rgba.White.WithAlpha(DimAlpha);
    }

    public void InitializedFieldListSlot(bool value)
    {
        Image.Sprite = KitSprites.Star(value ? 0 : 2);
        Image.Color = Rgba.White.WithAlpha(value ? 1f : DimAlpha);
    }
}
