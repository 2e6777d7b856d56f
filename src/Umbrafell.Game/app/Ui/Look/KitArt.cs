/*
 * Draws small interface pictures by turning shapes into signed distances, negative inside and
 * measured in pixels, and colouring an image buffer from them. Each public method builds a text
 * key from its arguments and hands Once a painter, which runs only when that key has no sprite
 * yet. Most painters pass shapes to SpriteKit.Paint, later layers covering earlier ones, while
 * Panel and Bar walk the pixels themselves because their colour changes with y. Callers with equal
 * arguments share one sprite object, so a change made to it shows everywhere it is used.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.App;

/// <summary>The kit's pictures drawn in code: stars, gradient panels and slot frames. Each is made once.</summary>
public static class KitArt
{
    static readonly Dictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// The key must carry every argument that alters the picture, or two different requests would
    /// share the first one's sprite. The painter runs inside the lock, so two threads asking
    /// together cannot both draw it. If it throws, nothing is stored and the next call tries again.
    /// </summary>
    static Sprite Once(string key, Func<Sprite> make)
    {
        lock (Made)
        {
            if (Made.TryGetValue(key, out var s)) return s;
            return Made[key] = make();
        }
    }

    /// <summary>0 a gold star, 1 the awakened (rose) star, 2 an empty star.</summary>
    public static Sprite Star(int kind) => Once("star" + kind, () =>
    {
        const int size = 48;
        var img = new ImageBuffer(size, size);
        // The centre sits 1.5 pixels low because the top point reaches farther from it than the
        // lower tips do. The star then spans about y 2.9 to 43.8 of 48, leaving similar margins.
        var shape = StarShape(size / 2f, size / 2f + 1.5f, size * 0.47f, size * 0.2f);
        var (fill, edge, shine) = kind switch
        {
            1 => (new Rgba(1f, 0.42f, 0.62f), new Rgba(0.42f, 0.06f, 0.2f), new Rgba(1f, 0.8f, 0.88f)),
            2 => (new Rgba(0.33f, 0.33f, 0.38f), new Rgba(0.16f, 0.16f, 0.2f), new Rgba(0.45f, 0.45f, 0.5f)),
            _ => (new Rgba(1f, 0.8f, 0.27f), new Rgba(0.45f, 0.27f, 0.04f), new Rgba(1f, 0.95f, 0.7f)),
        };
        SpriteKit.Paint(img, shape, fill, edge, 3f);
        // A light upper half gives the star some depth.
        SpriteKit.Paint(img, SpriteKit.Subtract(StarShape(size / 2f, size / 2f + 1.5f, size * 0.33f, size * 0.13f),
            SpriteKit.RoundedBox(0, size * 0.5f, size, size, 0)), shine.WithAlpha(0.55f));
        return new Sprite("kit/star" + kind, img) { PixelsPerUnit = size };
    });

    /// <summary>A rounded panel with a vertical gradient and a border, for nine-slice drawing.</summary>
    public static Sprite Panel(Rgba top, Rgba bottom, Rgba border, int radius = 12, float borderWidth = 2f) =>
        Once($"panel{top}{bottom}{border}{radius}{borderWidth}", () =>
        {
            // The slice border takes radius + 2 on each side, which leaves 4 columns in the middle
            // to stretch, whatever the radius.
            int w = radius * 2 + 8, h = 96;
            var img = new ImageBuffer(w, h);
            var box = SpriteKit.RoundedBox(0, 0, w, h, radius);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float d = box(x + 0.5f, y + 0.5f);
                    if (d > 1f) continue;
                    var c = Rgba.Lerp(top, bottom, y / (float)(h - 1));
                    // With a border of 2 the edge colour is full from d = -1.5 outward and gone by
                    // d = -2.5, which gives the inner side a one-pixel soft step.
                    if (borderWidth > 0) c = Rgba.Lerp(c, border, Math.Clamp(d + borderWidth + 0.5f, 0f, 1f));
                    // Coverage is 1 at d = -0.5, one half on the outline and 0 at d = 0.5, so the
                    // rim is smooth. Multiplying by c.A keeps the see-through of the panel
                    // colours.
                    SpriteKit.Blend(img, x, y, c.WithAlpha(c.A * Math.Clamp(0.5f - d, 0f, 1f)));
                }
            return new Sprite("kit/panel", img) { Border = SliceBorder.All(radius + 2) };
        });

    /// <summary>A slot frame: a bright ring of the given colour with a darker inner bevel, hollow inside.</summary>
    public static Sprite Frame(Rgba color, int radius = 12) => Once($"frame{color}{radius}", () =>
    {
        int size = radius * 2 + 8;
        var img = new ImageBuffer(size, size);
        var outer = SpriteKit.RoundedBox(0, 0, size, size, radius);
        // The hole is inset by 4, so its radius drops by 4 to keep the ring evenly thick round the
        // corners. Small radii stop at 2.
        var inner = SpriteKit.RoundedBox(4, 4, size - 8, size - 8, MathF.Max(2, radius - 4));
        var dark = SpriteKit.Darker(color, 0.45f);
        SpriteKit.Paint(img, SpriteKit.Subtract(outer, inner), color, dark, 1.5f);
        // Painted after the ring, this box covers only its upper part, and subtracting the hole
        // again keeps the highlight out of the hollow middle.
        SpriteKit.Paint(img, SpriteKit.Subtract(SpriteKit.RoundedBox(1.5f, 1.5f, size - 3, size * 0.5f, radius - 1), inner),
            SpriteKit.Lighter(color, 0.45f).WithAlpha(0.6f));
        return new Sprite("kit/frame", img) { Border = SliceBorder.All(radius + 3) };
    });

    /// <summary>A gold padlock: the mark of a button the player's level has not opened.</summary>
    public static Sprite Padlock() => Once("padlock", () =>
    {
        const int size = 48;
        var img = new ImageBuffer(size, size);
        var edge = new Rgba(0.3f, 0.2f, 0.05f);
        SpriteKit.Paint(img, SpriteKit.Subtract(SpriteKit.Circle(24, 18, 12), SpriteKit.Circle(24, 18, 7)), new Rgba(0.82f, 0.84f, 0.9f), edge, 1.5f);
        // The body starts at y 20 and must follow the ring, whose lower part it hides, so that
        // only the shackle's arch shows.
        SpriteKit.Paint(img, SpriteKit.RoundedBox(8, 20, 32, 24, 5), new Rgba(1f, 0.78f, 0.28f), edge, 2f);
        SpriteKit.Paint(img, SpriteKit.Union(SpriteKit.Circle(24, 30, 3.5f), SpriteKit.RoundedBox(22.5f, 30, 3, 8, 1)), edge);
        return new Sprite("kit/padlock", img) { PixelsPerUnit = size };
    });

    /// <summary>A green check mark on a dark disc.</summary>
    public static Sprite CheckMark() => Once("check", () =>
    {
        const int size = 48;
        var img = SpriteKit.Disc(size, new Rgba(0.05f, 0.08f, 0.06f, 0.8f), new Rgba(0.45f, 0.95f, 0.35f), 2.5f);
        // Both strokes share the point (21, 33), where their round ends merge into one corner.
        var tick = SpriteKit.Union(Segment(new Vector2(13, 25), new Vector2(21, 33), 3.5f), Segment(new Vector2(21, 33), new Vector2(36, 15), 3.5f));
        SpriteKit.Paint(img, tick, new Rgba(0.55f, 1f, 0.4f));
        return new Sprite("kit/check", img) { PixelsPerUnit = size };
    });

    /// <summary>A bar fill with a light top edge, for nine-slice drawing.</summary>
    public static Sprite Bar(Rgba color) => Once($"bar{color}", () =>
    {
        int w = 24, h = 32;
        var img = new ImageBuffer(w, h);
        var box = SpriteKit.RoundedBox(0, 0, w, h, 8);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = box(x + 0.5f, y + 0.5f);
                if (d > 1f) continue;
                float t = y / (float)(h - 1);
                // The plain colour is reached at t = 0.45. Dividing by 0.45 above it and 0.55
                // below makes each ramp run from 0 to 1 and meet there without a step.
                var c = t < 0.45f ? Rgba.Lerp(SpriteKit.Lighter(color, 0.35f), color, t / 0.45f) : Rgba.Lerp(color, SpriteKit.Darker(color, 0.7f), (t - 0.45f) / 0.55f);
                SpriteKit.Blend(img, x, y, c.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f)));
            }
        return new Sprite("kit/bar", img) { Border = SliceBorder.All(9) };
    });

    /// <summary>A small gold arrow pointing right (0), down (1) or up (2).</summary>
    public static Sprite Arrow(int direction = 0) => Once("arrow" + direction, () =>
    {
        bool vertical = direction != 0;
        int w = vertical ? 20 : 40, h = vertical ? 40 : 20;
        var img = new ImageBuffer(w, h);
        // Drawn pointing right, then turned by swapping the axes (image y runs down).
        Vector2 Turn(float x, float y) => direction switch { 1 => new Vector2(y, x), 2 => new Vector2(y, 40 - x), _ => new Vector2(x, y) };
        // The tip (39, 10) becomes (10, 39) for down and (10, 1) for up. The shaft runs to 26,
        // past the head's base at 22, so the union has no gap.
        Vector2[] head = [Turn(22, 1), Turn(39, 10), Turn(22, 19)];
        Vector2[] shaft = [Turn(2, 7.5f), Turn(26, 7.5f), Turn(26, 12.5f), Turn(2, 12.5f)];
        SpriteKit.Paint(img, SpriteKit.Union((x, y) => PolygonDistance(shaft, new Vector2(x, y)), (x, y) => PolygonDistance(head, new Vector2(x, y))),
            new Rgba(0.95f, 0.78f, 0.4f), new Rgba(0.35f, 0.25f, 0.08f), 1.2f);
        return new Sprite("kit/arrow", img) { PixelsPerUnit = 40 };
    });

    /// <summary>
    /// Distance to a line with round ends. Clamping t holds the nearest point between a and b,
    /// which must differ because the length is a divisor. From (0, 0) to (10, 0) with radius 3.5,
    /// the point (4, 3) gives t = 0.4 and 3 - 3.5 = -0.5, just inside.
    /// </summary>
    static SpriteKit.Distance Segment(Vector2 a, Vector2 b, float radius) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    };

    /// <summary>A five-pointed star, point up, as a signed distance in image pixels (y down).</summary>
    static SpriteKit.Distance StarShape(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Steps of 36 degrees from -90, which is up because y runs down. Even points are tips
            // and odd ones notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return (x, y) => PolygonDistance(points, new Vector2(x, y));
    }

    static float PolygonDistance(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is measured too.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            // Each edge crossed to the right of p flips the side, so an odd count means inside.
            // The uneven comparison counts a shared corner once and skips level edges, which would
            // divide by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
