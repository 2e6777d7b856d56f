/*
 * Draws one picture from its PictureSpec onto a Skia canvas, with nearly all measures given as
 * shares of the picture's size so that a layout looks the same at any size. Paint chooses a layout
 * by kind. Most layouts clip to their shape, paint the ground and the icon, lift the clip and then
 * add the frame or ring, with crown, badges or pips on top. Silhouettes are parsed from the icon
 * set once and kept until Dispose. The caller moves the canvas so that the picture's top left
 * corner is at the origin, and clips it to the picture's square.
 */
using SkiaSharp;
using Svg.Skia;

namespace Umbrafell.DataGen.Art;

/// <summary>
/// Draws one picture: the silhouette in the one light fill every picture shares, on a ground and in a frame whose
/// colours come from the recipe. Frames, grounds and badges are drawn here; only the silhouettes come from the set.
/// </summary>
internal sealed class PicturePainter(IconSet icons) : IDisposable
{
    /// <summary>The fill of every silhouette: colour comes from grounds and frames.</summary>
    public const string SilhouetteFill = "#F6EBD6";
    static readonly SKColor Ink = new(0x14, 0x10, 0x0C);

    /// <summary>
    /// Parsed silhouettes by icon name and fill. The painter owns them, so code that gets one from
    /// Silhouette must not dispose it.
    /// </summary>
    readonly Dictionary<string, SKPicture> _pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// The dictionary is emptied as well, so a second call has nothing left to dispose.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _pictures.Values) p.Dispose();
        _pictures.Clear();
    }

    /// <summary>
    /// Returns the cached picture, or parses the icon's SVG and caches it. An icon the set lacks
    /// throws KeyNotFoundException from Svg.
    /// </summary>
    SKPicture Silhouette(string icon, string fill)
    {
        // Joining the two can't mix up entries: the fills start with "#", which no icon name in
        // the set contains.
        string key = icon + fill;
        if (_pictures.TryGetValue(key, out var picture)) return picture;
        using var svg = new SKSvg();
        picture = svg.FromSvg(icons.Svg(icon, fill)) ?? throw new InvalidDataException($"icon \"{icon}\" did not parse as SVG");
        // The SKSvg owns what it made; keep a copy that outlives it.
        using var recorder = new SKPictureRecorder();
        // The recording covers the icon's own view box, so the copy keeps the coordinates that
        // DrawIcon and Crown scale from.
        var canvas = recorder.BeginRecording(new SKRect(0, 0, icons.ViewBox, icons.ViewBox));
        canvas.DrawPicture(picture);
        var copy = recorder.EndRecording();
        _pictures[key] = copy;
        return copy;
    }

    /// <summary>
    /// Draws from (0, 0) to (Size, Size). A kind without a case draws nothing and raises no error.
    /// </summary>
    public void Paint(SKCanvas canvas, PictureSpec spec)
    {
        float s = spec.Size;
        switch (spec.Kind)
        {
            case PictureKind.Portrait: Portrait(canvas, spec, s); break;
            case PictureKind.Token: Token(canvas, spec, s); break;
            // Pips come after the tile, so the dots lie over its ground and frame. Active skills
            // are square and passive ones round.
            case PictureKind.SkillActive: SquareTile(canvas, spec, s, 0.18f); Pips(canvas, spec.Pips, s); break;
            case PictureKind.SkillPassive: RoundTile(canvas, spec, s, 0.47f); Pips(canvas, spec.Pips, s); break;
            case PictureKind.Tile: SquareTile(canvas, spec, s, 0.16f); break;
            case PictureKind.Badge: RoundTile(canvas, spec, s, 0.46f); break;
            case PictureKind.Frame: FrameOnly(canvas, spec, s); break;
            case PictureKind.Star: StarPicture(canvas, spec, s); break;
        }
    }

    // ---------------------------------------------------------------- layouts

    void Portrait(SKCanvas c, PictureSpec spec, float s)
    {
        float radius = s * 0.12f;
        var box = new SKRect(0, 0, s, s);
        using (var path = RoundRect(box, radius))
        {
            // Save and Restore bracket the clip. Without the Restore, the frame, crown and badges
            // below would be cut to the rounded box too.
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            Ground(c, box, spec.GroundInner, spec.GroundOuter, new SKPoint(s * 0.5f, s * 0.4f), s * 0.75f);
            Vignette(c, box);
            // A square of 0.74 of the size, placed a little above the middle: at size 200 it runs
            // from 26 to 174 across and from 20 to 168 down.
            DrawIcon(c, spec.Icon, new SKRect(s * 0.13f, s * 0.1f, s * 0.87f, s * 0.84f), s * 0.035f);
            c.Restore();
        }
        float frameWidth = spec.Boss ? s * 0.075f : s * 0.05f;
        Frame(c, box, radius, frameWidth, spec.Frame, spec.FrameLight);
        if (spec.Boss) Crown(c, s, spec.Frame);
        // The role badge needs both an icon and a colour, while the style badge needs only an icon
        // because its colour is fixed. At size 200 the style badge is centred at 166 with radius
        // 26 and so ends at 192, within the picture.
        if (spec.RoleIcon != null && spec.RoleColor != null)
            MiniBadge(c, new SKPoint(s * 0.17f, s * 0.83f), s * 0.13f, spec.RoleIcon, spec.RoleColor);
        if (spec.StyleIcon != null)
            MiniBadge(c, new SKPoint(s * 0.83f, s * 0.83f), s * 0.13f, spec.StyleIcon, "#262B3A");
    }

    void Token(SKCanvas c, PictureSpec spec, float s)
    {
        // A soft shadow under the token grounds it on the tile.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.03f) })
            c.DrawOval(new SKRect(s * 0.16f, s * 0.8f, s * 0.84f, s * 0.97f), shadow);
        var center = new SKPoint(s * 0.5f, s * 0.49f);
        // A boss token is larger: its ring starts at 0.49 - 0.43 = 0.06 of the size from the top,
        // against 0.09 for others.
        float r = spec.Boss ? s * 0.43f : s * 0.4f;
        var box = new SKRect(center.X - r, center.Y - r, center.X + r, center.Y + r);
        using (var clip = Circle(center, r))
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            Ground(c, box, spec.GroundInner, spec.GroundOuter, new SKPoint(center.X, center.Y - r * 0.25f), r * 1.3f);
            DrawIcon(c, spec.Icon, Inset(box, r * 0.24f), s * 0.03f);
            c.Restore();
        }
        Ring(c, center, r, spec.Boss ? s * 0.06f : s * 0.045f, spec.Frame, spec.FrameLight);
        // The crown is placed from the ring's top edge, so it follows if the radius or centre
        // changes.
        if (spec.Boss) Crown(c, s, spec.Frame, top: center.Y - r - s * 0.02f, width: s * 0.36f);
    }

    /// <summary>
    /// The tile leaves a margin of 3% on each side. At size 100 the box runs from 3 to 97 and the
    /// icon from 16 to 84.
    /// </summary>
    void SquareTile(SKCanvas c, PictureSpec spec, float s, float round)
    {
        var box = new SKRect(s * 0.03f, s * 0.03f, s * 0.97f, s * 0.97f);
        float radius = s * round;
        using (var path = RoundRect(box, radius))
        {
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            Ground(c, box, spec.GroundInner, spec.GroundOuter, new SKPoint(s * 0.5f, s * 0.42f), s * 0.72f);
            Vignette(c, box);
            DrawIcon(c, spec.Icon, Inset(box, s * 0.13f), s * 0.04f);
            c.Restore();
        }
        Frame(c, box, radius, s * 0.065f, spec.Frame, spec.FrameLight);
    }

    /// <summary>
    /// radiusShare is the ring's outer radius as a share of the size. The ring's dark line reaches
    /// one pixel beyond it, so the share has to stay a little below 0.5.
    /// </summary>
    void RoundTile(SKCanvas c, PictureSpec spec, float s, float radiusShare)
    {
        var center = new SKPoint(s * 0.5f, s * 0.5f);
        float r = s * radiusShare;
        var box = new SKRect(center.X - r, center.Y - r, center.X + r, center.Y + r);
        using (var clip = Circle(center, r))
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            Ground(c, box, spec.GroundInner, spec.GroundOuter, new SKPoint(center.X, center.Y - r * 0.3f), r * 1.35f);
            DrawIcon(c, spec.Icon, Inset(box, r * 0.3f), s * 0.04f);
            c.Restore();
        }
        Ring(c, center, r, s * 0.065f, spec.Frame, spec.FrameLight);
    }

    /// <summary>
    /// Only the frame, with a transparent middle. It has the corner and width of a normal portrait
    /// frame. The atlas index gives these pictures a nine-slice border of 17% of the size, more
    /// than the 12% corner radius, so the rounding stays within the corner slices; a larger radius
    /// here needs a larger border there.
    /// </summary>
    static void FrameOnly(SKCanvas c, PictureSpec spec, float s)
    {
        var box = new SKRect(0, 0, s, s);
        Frame(c, box, s * 0.12f, s * 0.05f, spec.Frame, spec.FrameLight);
    }

    void StarPicture(SKCanvas c, PictureSpec spec, float s)
    {
        // The centre sits below the middle because a star reaches less far down than up. The tip
        // is at 0.53 - 0.46 = 0.07 of the size, and the lower points at about 0.90.
        using var star = StarPath(new SKPoint(s * 0.5f, s * 0.53f), s * 0.46f, s * 0.2f);
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.1f), new SKPoint(0, s * 0.95f),
                new[] { Parse(spec.GroundInner), Parse(spec.GroundOuter) }, SKShaderTileMode.Clamp),
        };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.06f, StrokeJoin = SKStrokeJoin.Round, Color = Parse(spec.Frame) };
        // The edge goes first and the fill covers its inner half, so only 0.03 of the size shows
        // as an outline.
        c.DrawPath(star, edge);
        c.DrawPath(star, fill);
        using var shine = new SKPaint { IsAntialias = true, Color = Parse(spec.FrameLight).WithAlpha(90) };
        c.DrawCircle(s * 0.42f, s * 0.4f, s * 0.08f, shine);
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>The silhouette fitted into <paramref name="box"/>, with a dark soft halo so it reads on any ground.</summary>
    void DrawIcon(SKCanvas c, string icon, SKRect box, float halo)
    {
        // An empty name means a picture without a silhouette. Looking it up would throw.
        if (icon.Length == 0) return;
        var picture = Silhouette(icon, SilhouetteFill);
        // The smaller side decides, so the square icon fits inside a box that isn't square.
        float scale = MathF.Min(box.Width, box.Height) / icons.ViewBox;
        using var paint = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateDropShadow(0, halo * 0.5f, halo, halo, Ink.WithAlpha(200)),
        };
        c.Save();
        // Translate comes before Scale, so the offset is in canvas units. A 148-wide box starting
        // at 26 gives a scale of 148/512 for a 512 view box, and the icon starts at 26.
        c.Translate(box.MidX - icons.ViewBox * scale / 2, box.MidY - icons.ViewBox * scale / 2);
        c.Scale(scale);
        c.DrawPicture(picture, paint);
        c.Restore();
    }

    /// <summary>
    /// Fills the whole box, and past the radius the outer colour carries on. The rounded or
    /// circular shape comes from the clip the caller has set.
    /// </summary>
    static void Ground(SKCanvas c, SKRect box, string inner, string outer, SKPoint center, float radius)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(center, radius, new[] { Parse(inner), Parse(outer) }, new[] { 0f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(box, paint);
    }

    /// <summary>Darkens the corners a little: the ground then reads as lit from the middle.</summary>
    static void Vignette(SKCanvas c, SKRect box)
    {
        // Nothing darkens within 60% of the radius. In a square box the middle of a side lies at
        // 0.5/0.72, about 0.69 of the radius, and gets an alpha of about 16 of 255; a corner lies
        // at about 0.98 and gets about 67.
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(box.MidX, box.MidY), box.Width * 0.72f,
                new[] { SKColors.Transparent, new SKColor(0, 0, 0, 70) }, new[] { 0.6f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(box, paint);
    }

    /// <summary>A bevelled frame: a dark outer line, the frame colour, a light inner line.</summary>
    static void Frame(SKCanvas c, SKRect box, float radius, float width, string frame, string light)
    {
        // A stroke is centred on its path, so moving the path in by half the width keeps the
        // coloured line inside the box.
        var outer = Inset(box, width / 2);
        // Two pixels wider than the frame, so one shows on each side. In a portrait the box is the
        // whole picture, and the outer one falls outside it.
        using var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + 2, Color = Ink.WithAlpha(220) };
        using var main = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            Shader = SKShader.CreateLinearGradient(new SKPoint(box.Left, box.Top), new SKPoint(box.Right, box.Bottom),
                new[] { Parse(light), Parse(frame), PictureColor(frame, 0.6f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
        };
        using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, width * 0.18f), Color = Parse(light).WithAlpha(170) };
        // The radius shrinks by the same half width as the box, which keeps the corner curves
        // parallel to the outer edge. The radius passed in therefore has to be at least half the
        // width.
        c.DrawRoundRect(outer, radius - width / 2, radius - width / 2, dark);
        c.DrawRoundRect(outer, radius - width / 2, radius - width / 2, main);
        // The light line runs along the frame's inner edge. Its radius is held at 1 or more for
        // frames as wide as their corner radius, or wider.
        var innerBox = Inset(box, width);
        c.DrawRoundRect(innerBox, MathF.Max(1, radius - width), MathF.Max(1, radius - width), inner);
    }

    /// <summary>
    /// The round counterpart of Frame, without the light inner line. r is the outer edge of the
    /// coloured ring, so both circles are drawn half a width further in.
    /// </summary>
    static void Ring(SKCanvas c, SKPoint center, float r, float width, string frame, string light)
    {
        using var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + 2, Color = Ink.WithAlpha(220) };
        using var main = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            Shader = SKShader.CreateLinearGradient(new SKPoint(center.X - r, center.Y - r), new SKPoint(center.X + r, center.Y + r),
                new[] { Parse(light), Parse(frame), PictureColor(frame, 0.6f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(center, r - width / 2, dark);
        c.DrawCircle(center, r - width / 2, main);
    }

    void MiniBadge(SKCanvas c, SKPoint center, float r, string icon, string color)
    {
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(center.X, center.Y - r * 0.4f), r * 1.4f,
                new[] { PictureColor(color, 1.35f), PictureColor(color, 0.6f) }, SKShaderTileMode.Clamp),
        };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.5f, r * 0.16f), Color = new SKColor(0xE8, 0xDC, 0xC0) };
        using var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.5f, r * 0.16f) + 2, Color = Ink };
        // The fill covers the inner part of the dark circle and the edge covers most of the rest,
        // leaving a dark rim one pixel wide outside the badge.
        c.DrawCircle(center, r, dark);
        c.DrawCircle(center, r, fill);
        c.DrawCircle(center, r, edge);
        // Half the side is 0.66 of the radius, so the corners of the icon's square lie at about
        // 0.93 of it, still inside the circle.
        DrawIcon(c, icon, new SKRect(center.X - r * 0.66f, center.Y - r * 0.66f, center.X + r * 0.66f, center.Y + r * 0.66f), r * 0.08f);
    }

    /// <summary>The boss mark: a gold crown over the top edge.</summary>
    void Crown(SKCanvas c, float s, string frame, float? top = null, float? width = null)
    {
        float w = width ?? s * 0.34f;
        float y = top ?? -s * 0.02f;
        // A square box, as 0.15 and 0.85 of the width add up to one width. With the defaults at
        // size 100 the width is 34, and the box runs from -7.1 to 26.9, so it begins above the
        // picture's top edge.
        var box = new SKRect(s / 2 - w / 2, y - w * 0.15f, s / 2 + w / 2, y + w * 0.85f);
        // The gold fill gives this its own cache entry, apart from a crown used as an ordinary
        // silhouette. The icon is needed even when no recipe names it, which is why
        // AtlasWriter.Write also checks for it.
        var crown = Silhouette("crown", "#F4C64A");
        float scale = w / icons.ViewBox;
        using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, s * 0.01f, s * 0.012f, s * 0.012f, Ink) };
        c.Save();
        c.Translate(box.Left, box.Top);
        c.Scale(scale);
        c.DrawPicture(crown, paint);
        c.Restore();
        _ = frame;
    }

    /// <summary>Tier dots along the bottom: one, two or three.</summary>
    static void Pips(SKCanvas c, int count, float s)
    {
        if (count <= 0) return;
        float r = s * 0.055f, gap = s * 0.15f;
        // Centres the row for any count: at size 100, one dot is at 50, two are at 42.5 and 57.5,
        // and three are at 35, 50 and 65.
        float start = s / 2 - gap * (count - 1) / 2;
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE0, 0x8A) };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, s * 0.025f), Color = Ink };
        for (int i = 0; i < count; i++)
        {
            var p = new SKPoint(start + gap * i, s * 0.86f);
            c.DrawCircle(p, r, fill);
            c.DrawCircle(p, r, edge);
        }
    }

    // ---------------------------------------------------------------- helpers

    static SKPath RoundRect(SKRect box, float radius)
    {
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRoundRect(box, radius));
        // Detach hands the finished path to the caller, who disposes it; only the builder is
        // disposed here. Circle and StarPath work the same way.
        return path.Detach();
    }

    static SKPath Circle(SKPoint center, float r)
    {
        using var path = new SKPathBuilder();
        path.AddCircle(center.X, center.Y, r);
        return path.Detach();
    }

    static SKPath StarPath(SKPoint center, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners alternate between the outer and inner radius. The first points straight
            // up at -90 degrees and each step adds 36, so even steps are the five tips.
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(center.X + r * MathF.Cos(a), center.Y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Returns a new rectangle and leaves r as it was. A negative amount would grow it, and more
    /// than half a side would turn it inside out.
    /// </summary>
    static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>
    /// Throws on text that is not a hex colour, so a bad colour in a recipe stops the drawing.
    /// </summary>
    static SKColor Parse(string hex) => SKColor.Parse(hex);

    static SKColor PictureColor(string hex, float factor) => Parse(PicturePlan.Shade(hex, factor));
}
