using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

public enum ImageKind
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size.</summary>
    Sliced,
    /// <summary>Filled horizontally from the left by <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}

/// <summary>A named variation of an image's drawing (a highlighted frame, a selected state).</summary>
public sealed record UiLook(Rgba Tint, float ExtraGrey = 0f, Rgba? Glow = null, float GlowWidth = 3f);

/// <summary>
/// A sprite or a plain colour box. Without a sprite it draws <see cref="Color"/> as a (rounded) rectangle.
/// </summary>
public sealed class UiImage : UiGraphic
{
    static readonly Dictionary<string, UiLook> Looks = new(StringComparer.Ordinal);
    static readonly HashSet<string> ReportedLooks = new(StringComparer.Ordinal);
    Sprite? _sprite;
    string? _spriteName;

    /// <summary>Makes a look available by name to every image.</summary>
    public static void RegisterLook(string name, UiLook look)
    {
        lock (Looks) Looks[name] = look;
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; _spriteName = value?.Name; }
    }

    /// <summary>Looks the sprite up in the shared registry; an unknown name draws the placeholder.</summary>
    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            _spriteName = value;
            _sprite = string.IsNullOrEmpty(value) ? null : SpriteRegistry.Shared.Get(value);
        }
    }

    public ImageKind Kind { get; set; } = ImageKind.Simple;
    /// <summary>0..1, for <see cref="ImageKind.Filled"/>.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Corner radius of a sprite-less box, in canvas units.</summary>
    public float CornerRadius { get; set; }
    public Rgba? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2f;
    public bool FlipX { get; set; }
    /// <summary>A look registered with <see cref="RegisterLook"/>, or null for the plain drawing.</summary>
    public string? Look { get; set; }

    UiLook? CurrentLook()
    {
        if (Look is null) return null;
        lock (Looks)
        {
            if (Looks.TryGetValue(Look, out var look)) return look;
            if (ReportedLooks.Add(Look)) Log.Warn($"[UI] unknown image look \"{Look}\"; drawing the plain image");
        }
        return null;
    }

    protected internal override void DrawUi(UiDrawContext ctx)
    {
        var rect = ctx.RectOf(this);
        var dest = ctx.ScreenRectOf(rect);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (ctx.Clip is { } clip && RectF.Intersect(clip, dest) is { Width: <= 0 } or { Height: <= 0 }) return;
        var look = CurrentLook();
        var color = (look is null ? Color : Color * look.Tint) * Tint;
        float grey = Math.Clamp(EffectiveGrey + (look?.ExtraGrey ?? 0), 0f, 1f);
        float alpha = color.A * ctx.Alpha;
        if (alpha <= 0.001f && look?.Glow is null) return;
        float scale = ctx.Canvas.Mode == CanvasMode.Overlay ? ctx.Canvas.ScaleFactor : dest.Height / MathF.Max(1e-3f, ctx.LocalRectOf(rect).Height);

        if (look?.Glow is { } glow)
        {
            float w = look.GlowWidth * scale;
            var ring = new RectF(dest.X - w, dest.Y - w, dest.Width + 2 * w, dest.Height + 2 * w);
            ctx.Render.OutlineRoundedRect(ring, MathF.Max(CornerRadius * scale, w * 2), w, glow.WithAlpha(glow.A * ctx.Alpha));
        }

        if (_sprite is null)
        {
            var fill = Desaturate(color, grey).WithAlpha(alpha);
            var box = Kind == ImageKind.Filled ? dest with { Width = dest.Width * Math.Clamp(FillAmount, 0f, 1f) } : dest;
            if (box.Width <= 0) return;
            if (CornerRadius > 0) ctx.Render.FillRoundedRect(box, CornerRadius * scale, fill);
            else ctx.Render.FillRect(box, fill);
            if (OutlineColor is { } o && OutlineWidth > 0)
            {
                var oc = Desaturate(o, grey).WithAlpha(o.A * ctx.Alpha);
                if (CornerRadius > 0) ctx.Render.OutlineRoundedRect(dest, CornerRadius * scale, OutlineWidth * scale, oc);
                else ctx.Render.OutlineRect(dest, OutlineWidth * scale, oc);
            }
            return;
        }

        var options = new TextureDrawOptions(color.WithAlpha(alpha), FlipX, false, 0f, grey);
        switch (Kind)
        {
            case ImageKind.Sliced: SpriteDraw.DrawSliced(ctx.Render, ctx.Fonts, _sprite, dest, options, scale); break;
            case ImageKind.Filled: SpriteDraw.DrawFilled(ctx.Render, ctx.Fonts, _sprite, dest, FillAmount, options); break;
            default: SpriteDraw.Draw(ctx.Render, ctx.Fonts, _sprite, dest, options); break;
        }
    }
}
