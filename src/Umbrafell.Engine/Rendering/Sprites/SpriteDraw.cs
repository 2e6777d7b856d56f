using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Rendering.Sprites;

/// <summary>Draws sprites into screen rectangles: stretched, nine-sliced or filled from the left.</summary>
public static class SpriteDraw
{
    public static void Draw(IRenderBackend render, IFontBackend? fonts, Sprite sprite, RectF dest, in TextureDrawOptions options)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var tex = sprite.TextureFor(render);
        render.DrawTexture(tex, sprite.Source, dest, options);
        DrawGlyph(render, fonts, sprite, dest, options.Tint);
    }

    /// <summary>
    /// Nine-slice: corners keep their pixel size (shrunk together when the box is smaller), edges stretch along one axis.
    /// <paramref name="borderScale"/> turns image pixels into screen pixels.
    /// </summary>
    public static void DrawSliced(IRenderBackend render, IFontBackend? fonts, Sprite sprite, RectF dest, in TextureDrawOptions options,
        float borderScale = 1f)
    {
        var b = sprite.Border;
        if (b.IsZero) { Draw(render, fonts, sprite, dest, options); return; }
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var tex = sprite.TextureFor(render);
        var src = sprite.Source;
        float l = b.Left * borderScale, r = b.Right * borderScale, bo = b.Bottom * borderScale, t = b.Top * borderScale;
        float sx = (l + r) > dest.Width ? dest.Width / (l + r) : 1f;
        float sy = (bo + t) > dest.Height ? dest.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;

        // Columns and rows of the source (image pixels, y-down) and of the destination (y-up).
        Span<float> srcX = [src.X, src.X + b.Left, src.Right - b.Right, src.Right];
        Span<float> srcY = [src.Y, src.Y + b.Top, src.Y + src.Height - b.Bottom, src.Y + src.Height];
        Span<float> dstX = [dest.X, dest.X + l, dest.Right - r, dest.Right];
        Span<float> dstTop = [dest.Top, dest.Top - t, dest.Y + bo, dest.Y];
        var plain = options with { FlipX = false, FlipY = false, RotationDegrees = 0 };
        // A see-through middle (a frame's) blends to nothing, whatever the tint; leaving it out also lets text under it share a draw call.
        bool skipMiddle = sprite.SlicedMiddleIsClear;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && skipMiddle) continue;
                float sw = srcX[col + 1] - srcX[col], sh = srcY[row + 1] - srcY[row];
                float dw = dstX[col + 1] - dstX[col], dh = dstTop[row] - dstTop[row + 1];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                render.DrawTexture(tex, new RectF(srcX[col], srcY[row], sw, sh),
                    new RectF(dstX[col], dstTop[row + 1], dw, dh), plain);
            }
        }
        DrawGlyph(render, fonts, sprite, dest, options.Tint);
    }

    /// <summary>Shows the left <paramref name="fill"/> share (0..1) of the sprite, cropping rather than squeezing it.</summary>
    public static void DrawFilled(IRenderBackend render, IFontBackend? fonts, Sprite sprite, RectF dest, float fill, in TextureDrawOptions options)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        var tex = sprite.TextureFor(render);
        var src = sprite.Source;
        render.DrawTexture(tex, src with { Width = src.Width * fill }, dest with { Width = dest.Width * fill }, options);
    }

    static void DrawGlyph(IRenderBackend render, IFontBackend? fonts, Sprite sprite, RectF dest, Rgba tint)
    {
        if (sprite.Glyph is null || fonts is null || !fonts.Primary.IsValid) return;
        float size = MathF.Max(4f, dest.Height * sprite.GlyphScale);
        var measured = fonts.Measure(fonts.Primary, sprite.Glyph, size);
        var center = new Vector2(dest.X + dest.Width * sprite.GlyphCenter.X, dest.Y + dest.Height * sprite.GlyphCenter.Y);
        var topLeft = new Vector2(center.X - measured.X / 2, center.Y + measured.Y / 2);
        render.DrawText(fonts.Primary, sprite.Glyph, topLeft, size, sprite.GlyphColor * tint);
    }
}
