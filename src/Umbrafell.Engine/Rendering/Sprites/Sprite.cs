using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Rendering.Sprites;

/// <summary>
/// A picture the game draws: a painted image, an optional nine-slice border and an optional glyph
/// drawn over it with the game font (icons and portraits carry a letter or symbol that way).
/// Its texture is made on first draw.
/// </summary>
public sealed class Sprite
{
    TextureHandle _texture;
    IRenderBackend? _textureOwner;
    int _version, _uploadedVersion = -1;

    public Sprite(string name, ImageBuffer image)
    {
        Name = name;
        Image = image;
        Source = new RectF(0, 0, image.Width, image.Height);
    }

    public string Name { get; }
    public ImageBuffer Image { get; }
    /// <summary>The part of the image used, in image pixels from its top-left.</summary>
    public RectF Source { get; init; }
    /// <summary>Nine-slice borders in image pixels; zero draws the picture stretched.</summary>
    public SliceBorder Border { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>Where the sprite's position sits on it, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Text drawn centred over the picture, or null.</summary>
    public string? Glyph { get; init; }
    public Rgba GlyphColor { get; init; } = Rgba.White;
    /// <summary>Glyph height as a share of the drawn height.</summary>
    public float GlyphScale { get; init; } = 0.6f;
    /// <summary>Glyph centre as a share of the drawn box from its bottom-left.</summary>
    public Vector2 GlyphCenter { get; init; } = new(0.5f, 0.5f);
    /// <summary>True for the stand-in drawn where a sprite name was unknown.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Size in world units at <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>Call after painting into <see cref="Image"/> again so the texture is refreshed.</summary>
    public void MarkChanged() => _version++;

    /// <summary>
    /// Whether the middle of the nine slices is wholly see-through, with the texels around it that filtering at its
    /// rim reads: a frame's middle slice then changes no pixel, and drawing it would only cover what lies under it.
    /// </summary>
    public bool SlicedMiddleIsClear
    {
        get
        {
            if (_clearMiddleVersion != _version)
            {
                _clearMiddle = MiddleIsClear();
                _clearMiddleVersion = _version;
            }
            return _clearMiddle;
        }
    }

    bool _clearMiddle;
    int _clearMiddleVersion = -1;

    bool MiddleIsClear()
    {
        if (Border.IsZero) return false;
        // One texel more on each side: bilinear filtering at the middle's edge reads its neighbours.
        int left = Math.Max(0, (int)MathF.Floor(Source.X + Border.Left) - 1);
        int right = Math.Min(Image.Width, (int)MathF.Ceiling(Source.Right - Border.Right) + 1);
        int top = Math.Max(0, (int)MathF.Floor(Source.Y + Border.Top) - 1);
        int bottom = Math.Min(Image.Height, (int)MathF.Ceiling(Source.Y + Source.Height - Border.Bottom) + 1);
        if (right <= left || bottom <= top) return false;
        var pixels = Image.Pixels;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (pixels[(y * Image.Width + x) * 4 + 3] != 0) return false;
        return true;
    }

    public TextureHandle TextureFor(IRenderBackend render)
    {
        if (!ReferenceEquals(_textureOwner, render) || !_texture.IsValid)
        {
            _texture = render.CreateTexture(Image);
            _textureOwner = render;
            _uploadedVersion = _version;
        }
        else if (_uploadedVersion != _version)
        {
            render.UpdateTexture(_texture, Image);
            _uploadedVersion = _version;
        }
        return _texture;
    }
}

public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left <= 0 && Bottom <= 0 && Right <= 0 && Top <= 0;
    public static SliceBorder All(float v) => new(v, v, v, v);
}
