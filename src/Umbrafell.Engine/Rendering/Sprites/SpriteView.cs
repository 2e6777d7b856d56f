using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Rendering.Sprites;

/// <summary>
/// A sprite in the world at its node's placement. Per-view settings (colour, grey, colour weight) never touch
/// the shared sprite. Grey desaturates; the colour weight mixes the coloured picture over the grey one, so a view
/// at weight 0.15 is grey with a hint of colour, never see-through.
/// </summary>
public sealed class SpriteView : WorldRenderer
{
    Sprite? _sprite;
    string? _spriteName;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; _spriteName = value?.Name; } }

    /// <summary>Looks the sprite up by name; an unknown name draws the placeholder and is logged once.</summary>
    public string? SpriteName
    {
        get => _spriteName;
        set { _spriteName = value; _sprite = string.IsNullOrEmpty(value) ? null : SpriteRegistry.Shared.Get(value); }
    }

    public Rgba Color { get; set; } = Rgba.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>0 = full colour, 1 = grey.</summary>
    public float GreyAmount { get; set; }
    /// <summary>Weight of the coloured picture over the grey one.</summary>
    public float ColorWeight { get; set; } = 1f;
    /// <summary>A turn of 180° about y mirrors the picture (as the battle view's facing does).</summary>
    public float RotationY { get; set; }
    /// <summary>Stored for callers that turn about x; drawing ignores it.</summary>
    public float RotationX { get; set; }

    public float EffectiveGrey => Math.Clamp(1f - Math.Clamp(ColorWeight, 0f, 1f) * (1f - Math.Clamp(GreyAmount, 0f, 1f)), 0f, 1f);

    /// <summary>Sets one of the named look values: "_Color" (an <see cref="Rgba"/>), "_GrayAmount", "_AlphaMul".</summary>
    public void SetOverride(string name, object value)
    {
        switch (name)
        {
            case "_Color" when value is Rgba c: Color = c; break;
            case "_GrayAmount": GreyAmount = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture); break;
            case "_AlphaMul": ColorWeight = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture); break;
            default: Umbrafell.Foundation.Logging.Log.Warn($"[Sprites] unknown look value \"{name}\" on \"{Node.Name}\"; ignored"); break;
        }
    }

    /// <summary>Whether the node's chain mirrors the picture (a y turn of ±180 on it or a parent).</summary>
    bool Mirrored
    {
        get
        {
            bool m = MathF.Abs(MathF.IEEERemainder(RotationY, 360f)) > 90f;
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.Get<SpriteView>() is { } parentView && MathF.Abs(MathF.IEEERemainder(parentView.RotationY, 360f)) > 90f) m = !m;
            return m;
        }
    }

    /// <summary>The world box the sprite covers.</summary>
    public RectF WorldBounds
    {
        get
        {
            if (_sprite is null) return default;
            var size = _sprite.WorldSize * Node.Placement.LossyScale;
            var abs = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
            var p = Node.Placement.Position;
            return new RectF(p.X - abs.X * _sprite.Pivot.X, p.Y - abs.Y * _sprite.Pivot.Y, abs.X, abs.Y);
        }
    }

    public override void DrawWorld(WorldDrawContext ctx)
    {
        if (_sprite is null || Color.A <= 0) return;
        var dest = ctx.ToScreen(WorldBounds);
        var scale = Node.Placement.LossyScale;
        bool flipX = FlipX ^ Mirrored ^ (scale.X < 0);
        bool flipY = FlipY ^ (scale.Y < 0);
        var options = new TextureDrawOptions(Color, flipX, flipY, Node.Placement.Rotation, EffectiveGrey);
        SpriteDraw.Draw(ctx.Render, ctx.Fonts, _sprite, dest, options);
    }
}
