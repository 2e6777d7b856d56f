using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The kit's palette and the small builders every kit template uses.</summary>
public static class KitLook
{
    public static readonly Rgba Ink = new(0.05f, 0.06f, 0.09f);
    public static readonly Rgba PanelTop = new(0.17f, 0.19f, 0.26f, 0.98f);
    public static readonly Rgba PanelBottom = new(0.09f, 0.1f, 0.14f, 0.98f);
    public static readonly Rgba Gold = new(0.86f, 0.7f, 0.38f);
    public static readonly Rgba GoldBright = new(1f, 0.85f, 0.5f);
    public static readonly Rgba Text = new(0.95f, 0.93f, 0.88f);
    public static readonly Rgba TextDim = new(0.7f, 0.72f, 0.78f);
    public static readonly Rgba SlotBack = new(0.12f, 0.13f, 0.18f);
    public static readonly Rgba ButtonGold = new(0.8f, 0.58f, 0.22f);
    public static readonly Rgba ButtonBlue = new(0.24f, 0.42f, 0.72f);
    public static readonly Rgba Red = new(0.92f, 0.22f, 0.22f);
    /// <summary>A muted green for a button that takes or confirms (claim, buy), in the palette's depth.</summary>
    public static readonly Rgba ButtonGreen = new(0.27f, 0.52f, 0.36f);
    /// <summary>The red of a button that warns or closes, in the palette's depth.</summary>
    public static readonly Rgba ButtonRed = new(0.66f, 0.25f, 0.25f);

    /// <summary>
    /// The palette's face for a button asked in any colour: a bright, pure colour (a screen's own green, blue, gold or
    /// red) becomes the palette's button of its hue, so every screen's buttons read as one game. Greys, dim and muted
    /// faces are kept as asked.
    /// </summary>
    public static Rgba ButtonFace(Rgba wanted)
    {
        float max = MathF.Max(wanted.R, MathF.Max(wanted.G, wanted.B)), min = MathF.Min(wanted.R, MathF.Min(wanted.G, wanted.B));
        float saturation = max <= 0 ? 0 : (max - min) / max;
        if (saturation < 0.5f || max < 0.85f) return wanted;
        float hue = Hue(wanted, max, min);
        var face = hue switch
        {
            < 20f or >= 330f => ButtonRed,
            < 70f => ButtonGold,
            < 170f => ButtonGreen,
            < 275f => ButtonBlue,
            _ => wanted,
        };
        return face.WithAlpha(wanted.A);
    }

    static float Hue(Rgba c, float max, float min)
    {
        float d = max - min;
        if (d <= 0) return 0;
        float h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        h *= 60;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>An amount beyond its usual cap, a bonus (energy over its maximum after level-up gifts).</summary>
    public static readonly Rgba Bonus = new(0.55f, 0.92f, 0.62f);
    /// <summary>A text that says what is wrong or missing: warm, readable on the dark panels.</summary>
    public static readonly Rgba Warning = new(1f, 0.56f, 0.42f);

    public static UiRect Rect(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var rect = new Node(name, parent).Add<UiRect>();
        rect.Place(anchor, size, position, pivot);
        return rect;
    }

    public static UiRect Fill(Node parent, string name, float inset = 0f)
    {
        var rect = new Node(name, parent).Add<UiRect>();
        rect.Stretch(inset);
        return rect;
    }

    /// <summary>A rounded gradient panel with a gold edge.</summary>
    public static UiImage Panel(Node node, Rgba? edge = null, int radius = 14) => node.Add<UiImage>(i =>
    {
        i.Sprite = KitArt.Panel(PanelTop, PanelBottom, edge ?? Gold, radius);
        i.Kind = ImageKind.Sliced;
    });

    public static UiText Label(Node parent, string name, float size, TextAlign align, Rgba? color = null, float inset = 0f)
    {
        var rect = Fill(parent, name, inset);
        return rect.Node.Add<UiText>(t =>
        {
            t.FontSize = size;
            t.Align = align;
            t.Color = color ?? Text;
            t.Wrap = false;
        });
    }

    /// <summary>A row of <paramref name="count"/> stars centred in the rect.</summary>
    /// <summary>
    /// A row of stars. It starts at its position when anchored at the left, ends there when anchored at the right
    /// and is centred on it otherwise, so a row placed near an edge stays inside it.
    /// </summary>
    public static StarSlotRoot StarRow(Node parent, Vector2 anchor, Vector2 position, int count, float starSize)
    {
        var row = Rect(parent, "Stars", anchor, new Vector2(count * starSize, starSize), position, new Vector2(anchor.X, 0.5f));
        // The row fits its shown stars and keeps its pivot.
        row.Node.Add<ListLayout>(l => { l.Axis = ListAxis.Horizontal; l.StretchAcross = false; l.Spacing = -starSize * 0.12f; l.FitsContent = true; });
        for (int i = 0; i < count; i++)
        {
            var star = new Node($"Star {i}", row.Node).Add<UiRect>();
            star.SizeDelta = new Vector2(starSize, starSize);
            star.Node.Add<UiImage>(img => { img.Sprite = KitArt.Star(0); img.PointerTarget = false; });
            star.Node.Add<StarSlot>();
        }
        return row.Node.Add<StarSlotRoot>();
    }

    /// <summary>A round badge (dot) of a colour.</summary>
    public static UiImage Dot(Node parent, string name, Vector2 anchor, float size, Vector2 position, Rgba color)
    {
        var rect = Rect(parent, name, anchor, new Vector2(size, size), position);
        return rect.Node.Add<UiImage>(i =>
        {
            i.Color = color;
            i.CornerRadius = size / 2;
            i.OutlineColor = Ink;
            i.OutlineWidth = 2;
            i.PointerTarget = false;
        });
    }
}
