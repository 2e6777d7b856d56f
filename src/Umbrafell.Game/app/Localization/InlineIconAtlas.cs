/*
 * Paints the small icons that appear inside texts, each the first time it is asked for, and keeps
 * the finished sprite for later calls. BuildRecipes fills a table with one shape, colour and
 * optional glyph per SpriteIndex when the type is initialised. Get looks up the cache and calls
 * Paint on a miss; Paint samples every pixel against Inside, which holds the geometry of the
 * shapes. The glyph is not painted into the image but handed to the Sprite as text.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.App;

/// <summary>
/// The inline icon atlas of texts, one small picture per <see cref="SpriteIndex"/>, painted in code: a coloured shape
/// with, for most icons, a letter or sign drawn over it by the text font.
/// </summary>
public static class InlineIconAtlas
{
    /// <summary>
    /// Width and height of an icon in pixels; the shapes are defined on a [-1, 1] square, so one
    /// unit is 16 pixels.
    /// </summary>
    const int Size = 32;

    enum Shape { Circle, Square, Diamond, Shield, Heart, Drop, Star, Hexagon, Chevron, Lock, Clock, Flag }

    sealed record Recipe(Shape Shape, Rgba Color, string? Glyph, Rgba GlyphColor);

    static readonly Rgba Red = new(0.9f, 0.3f, 0.28f), Blue = new(0.34f, 0.5f, 1f), Green = new(0.35f, 0.78f, 0.4f),
        Gold = new(1f, 0.78f, 0.25f), Purple = new(0.67f, 0.38f, 1f), Grey = new(0.62f, 0.64f, 0.7f),
        Orange = new(1f, 0.61f, 0.23f), Teal = new(0.27f, 0.79f, 0.81f), Brown = new(0.66f, 0.48f, 0.3f),
        Dark = new(0.12f, 0.12f, 0.15f), White = Rgba.White;

    /// <summary>
    /// Static fields are initialised in the order they are written: the colours must stay above
    /// this line, because BuildRecipes reads them, and Sprites below it, because it takes its
    /// length from here. The point arrays may follow later, as they are not read until an icon is
    /// painted.
    /// </summary>
    static readonly Recipe[] Recipes = BuildRecipes();
    static readonly Sprite?[] Sprites = new Sprite?[Recipes.Length];

    static Recipe[] BuildRecipes()
    {
        // The enumeration value is the array index, so the values must run from 0 without gaps.
        // Each one needs a Set call below: an entry left out stays null, and Paint would fail on
        // it.
        var r = new Recipe[Enum.GetValues<SpriteIndex>().Length];
        // Glyphs are white unless a colour is given; the gold and grey shapes that carry one pass
        // Dark for contrast.
        void Set(SpriteIndex i, Shape s, Rgba c, string? glyph = null, Rgba? glyphColor = null) => r[(int)i] = new Recipe(s, c, glyph, glyphColor ?? White);
        Set(SpriteIndex.Damage, Shape.Star, Red, "!");
        Set(SpriteIndex.SkillBlock, Shape.Circle, Grey, "×", Dark);
        Set(SpriteIndex.Evasion, Shape.Chevron, Teal);
        Set(SpriteIndex.Health, Shape.Heart, Red);
        Set(SpriteIndex.Attack, Shape.Diamond, Orange, "A");
        Set(SpriteIndex.Defense, Shape.Shield, Blue);
        Set(SpriteIndex.Speed, Shape.Chevron, Gold);
        Set(SpriteIndex.Strength, Shape.Square, Red, "S");
        Set(SpriteIndex.Intelligence, Shape.Square, Purple, "I");
        Set(SpriteIndex.Endurance, Shape.Square, Green, "E");
        Set(SpriteIndex.Dexterity, Shape.Square, Orange, "D");
        Set(SpriteIndex.Quickness, Shape.Square, Teal, "Q");
        Set(SpriteIndex.EvasionRate, Shape.Circle, Teal, "%");
        Set(SpriteIndex.AccuracyRate, Shape.Circle, Gold, "+", Dark);
        Set(SpriteIndex.CritRate, Shape.Star, Orange, "%");
        Set(SpriteIndex.CritResistRate, Shape.Shield, Orange, "%");
        Set(SpriteIndex.SkillRate, Shape.Hexagon, Purple, "%");
        Set(SpriteIndex.SkillResistRate, Shape.Shield, Purple, "%");
        Set(SpriteIndex.CriticalDamageRate, Shape.Star, Red, "%");
        Set(SpriteIndex.Pawn, Shape.Circle, Grey, "P", Dark);
        Set(SpriteIndex.Rook, Shape.Circle, Grey, "R", Dark);
        Set(SpriteIndex.Knight, Shape.Circle, Grey, "N", Dark);
        Set(SpriteIndex.Bishop, Shape.Circle, Grey, "B", Dark);
        Set(SpriteIndex.King, Shape.Circle, Gold, "K", Dark);
        Set(SpriteIndex.Queen, Shape.Circle, Gold, "Q", Dark);
        Set(SpriteIndex.Fire, Shape.Drop, new Rgba(1f, 0.34f, 0.34f));
        Set(SpriteIndex.Water, Shape.Drop, new Rgba(0.34f, 0.4f, 1f));
        Set(SpriteIndex.Earth, Shape.Drop, Orange);
        Set(SpriteIndex.Attacker, Shape.Hexagon, Red, "At");
        Set(SpriteIndex.Defender, Shape.Hexagon, Blue, "Df");
        Set(SpriteIndex.Supporter, Shape.Hexagon, Green, "Sp");
        Set(SpriteIndex.Mage, Shape.Hexagon, Purple, "Mg");
        Set(SpriteIndex.Booster, Shape.Hexagon, Gold, "Bo", Dark);
        Set(SpriteIndex.Healer, Shape.Hexagon, Green, "+");
        Set(SpriteIndex.Assassin, Shape.Hexagon, Dark, "As");
        Set(SpriteIndex.Tanker, Shape.Hexagon, Brown, "Tk");
        Set(SpriteIndex.Skill, Shape.Star, Purple);
        Set(SpriteIndex.MovementCount, Shape.Circle, Green, "#");
        Set(SpriteIndex.PierceRate, Shape.Diamond, Red, "%");
        Set(SpriteIndex.Lock, Shape.Lock, Grey);
        Set(SpriteIndex.KoreaCurrencyMark, Shape.Circle, Gold, "₩", Dark);
        Set(SpriteIndex.UsaCurrencyMark, Shape.Circle, Gold, "$", Dark);
        Set(SpriteIndex.JapanCurrencyMark, Shape.Circle, Gold, "¥", Dark);
        Set(SpriteIndex.GemIcon, Shape.Diamond, new Rgba(0.3f, 0.85f, 1f));
        Set(SpriteIndex.MovementDistance, Shape.Chevron, Green);
        Set(SpriteIndex.MissionReset, Shape.Clock, Teal);
        Set(SpriteIndex.MissionEntry, Shape.Diamond, Gold);
        Set(SpriteIndex.MissionProgress, Shape.Flag, Gold);
        return r;
    }

    public static int Count => Recipes.Length;

    /// <summary>The icon at <paramref name="index"/>, painted on first use; null outside the atlas.</summary>
    public static Sprite? Get(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends:
        // -1 becomes 4294967295 and gives null.
        if ((uint)index >= (uint)Recipes.Length) return null;
        return Sprites[index] ??= Paint((SpriteIndex)index, Recipes[index]);
    }

    /// <summary>
    /// The null-forgiving mark relies on the index being a defined member, for which the other
    /// overload finds a recipe.
    /// </summary>
    public static Sprite Get(SpriteIndex index) => Get((int)index)!;

    static Sprite Paint(SpriteIndex index, Recipe recipe)
    {
        var image = new ImageBuffer(Size, Size);
        var outline = Darken(recipe.Color, 0.55f);
        // Four samples per pixel soften the edges; the shape is drawn a little larger in the outline colour first.
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                float fill = 0, edge = 0;
                for (var s = 0; s < 4; s++)
                {
                    // The low bit of s picks the left or right half of the pixel, the high bit the
                    // upper or lower. The result is mapped to [-1, 1] with y pointing up, while
                    // image rows run down: pixel (0, 0) with s = 0 gives (-0.984, 0.984).
                    var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) / Size * 2f - 1f, 1f - (y + 0.25f + 0.5f * (s >> 1)) / Size * 2f);
                    // The smaller scale must be tested first, because its points mostly lie in the
                    // larger one as well. The band between 0.82 and 0.97 is the outline, about 2.4
                    // pixels wide on a circle.
                    if (Inside(recipe.Shape, p, 0.82f)) fill++;
                    else if (Inside(recipe.Shape, p, 0.97f)) edge++;
                }
                if (fill + edge == 0) continue;
                // A tie goes to the fill: two samples of each give the main colour.
                var color = fill >= edge ? recipe.Color : outline;
                var shade = 1f - 0.18f * ((float)y / Size); // lighter at the top
                // Alpha is the share of the four samples that hit, so two hits give 0.5; the
                // colour is not multiplied by it. The shade falls from 1 in the top row to about
                // 0.83 in the bottom one.
                image.SetPixel(x, y, new Rgba(color.R * shade, color.G * shade, color.B * shade, (fill + edge) / 4f));
            }
        // Two-letter glyphs such as "At" get the smaller scale to fit the shape.
        return new Sprite("Icon/" + index, image)
        {
            Glyph = recipe.Glyph,
            GlyphColor = recipe.GlyphColor,
            GlyphScale = recipe.Glyph is { Length: > 1 } ? 0.42f : 0.6f,
        };
    }

    /// <summary>
    /// Ten corners 36 degrees apart, starting at the top, with radius 1 for even and 0.45 for odd
    /// ones: the first is (0, 1), the next about (-0.26, 0.36).
    /// </summary>
    static readonly Vector2[] StarPoints = Enumerable.Range(0, 10)
        .Select(i => (i % 2 == 0 ? 1f : 0.45f) * new Vector2(MathF.Cos(MathF.PI / 2 + i * MathF.PI / 5), MathF.Sin(MathF.PI / 2 + i * MathF.PI / 5)))
        .ToArray();

    static readonly Vector2[] FlagPoints = [new(-0.6f, 0.9f), new(0.85f, 0.45f), new(-0.6f, 0f)];

    /// <summary>
    /// An arrow pointing right; the last corner, (0.05, 0), cuts the notch in its back.
    /// </summary>
    static readonly Vector2[] ChevronPoints = [new(-0.75f, 0.85f), new(0.05f, 0.85f), new(0.85f, 0f), new(0.05f, -0.85f), new(-0.75f, -0.85f), new(0.05f, 0f)];

    /// <summary>Even-odd test against a closed polygon.</summary>
    static bool InPolygon(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        // j trails i by one corner and starts at the last, which closes the polygon.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Counts the edges crossed by a ray going right from p. An edge with both ends on the
            // same side is skipped, horizontal ones included, so the division never meets zero. In
            // the chevron at height 0.1 the slanted edges lie at x = -0.04 and 0.76: from x = 0.5
            // one is crossed, inside; from -0.5 both are, outside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static Rgba Darken(Rgba c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>Whether a point of the [-1, 1] square lies in the shape scaled by <paramref name="k"/>.</summary>
    static bool Inside(Shape shape, Vector2 p, float k)
    {
        // Dividing the point by k is the same as scaling the shape by k about the centre. For a
        // circle, (0.9, 0) becomes 1.10 at 0.82, outside, and 0.93 at 0.97, inside, so it counts
        // as outline.
        var q = p / k;
        switch (shape)
        {
            case Shape.Circle: return q.LengthSquared() <= 1f;
            case Shape.Square: return MathF.Abs(q.X) <= 0.85f && MathF.Abs(q.Y) <= 0.85f;
            case Shape.Diamond: return MathF.Abs(q.X) + MathF.Abs(q.Y) <= 1f;
            // Flat at top and bottom, with corners at (±1, 0) and (±0.5, 0.87).
            case Shape.Hexagon: return MathF.Abs(q.Y) <= 0.87f && MathF.Abs(q.X) * 0.87f + MathF.Abs(q.Y) * 0.5f <= 0.87f;
            case Shape.Shield:
                // The upper box and the half ellipse below are both 0.8 wide to each side at y =
                // 0, so they join without a step.
                if (q.Y >= 0) return MathF.Abs(q.X) <= 0.8f && q.Y <= 0.9f;
                return (q.X * q.X) / 0.64f + (q.Y * q.Y) <= 1f;
            case Shape.Heart:
            {
                // The factor 1.1 shrinks the heart and the 0.15 moves it down; on the middle axis
                // it reaches from about -0.84 to 0.57.
                var x = q.X * 1.1f;
                var y = q.Y * 1.1f + 0.15f;
                var a = x * x + y * y - 0.6f;
                return a * a * a - x * x * y * y * y <= 0f;
            }
            case Shape.Drop:
                // A triangle with its tip at (0, 1) above a circle around (0, -0.25); at y = 0.1
                // their half widths, 0.675 and 0.654, nearly match.
                if (q.Y > 0.1f) return MathF.Abs(q.X) <= (1f - q.Y) * 0.75f;
                return q.X * q.X + (q.Y + 0.25f) * (q.Y + 0.25f) <= 0.55f;
            case Shape.Star: return InPolygon(StarPoints, q);
            case Shape.Chevron: return InPolygon(ChevronPoints, q);
            case Shape.Clock:
            {
                // A ring with two hands, at twelve and at three.
                var ring = q.Length();
                // At 0.82 the ring spans radii 0.61 to 0.82, at 0.97 it spans 0.72 to 0.97, so its
                // outline shows on the outer side.
                if (ring <= 1f && ring >= 0.74f) return true;
                return (MathF.Abs(q.X) <= 0.12f && q.Y >= -0.05f && q.Y <= 0.6f) || (MathF.Abs(q.Y) <= 0.12f && q.X >= -0.05f && q.X <= 0.45f);
            }
            case Shape.Flag:
                // A pole on the left and a pennant from its top.
                return (q.X >= -0.75f && q.X <= -0.55f && MathF.Abs(q.Y) <= 0.9f) || InPolygon(FlagPoints, q);
            case Shape.Lock:
                // The body takes everything up to y = 0.15, which leaves just the upper half of
                // the ring below as the shackle.
                if (q.Y <= 0.15f) return MathF.Abs(q.X) <= 0.75f && q.Y >= -0.85f;
                var r = new Vector2(q.X, q.Y - 0.15f).Length();
                return r <= 0.55f && r >= 0.3f;
            // A new Shape without a case ends here and paints no pixel.
            default: return false;
        }
    }
}
