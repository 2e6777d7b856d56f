/*
 * Draws sprite art from signed distance functions: closures that tell how far a point lies from a
 * shape's edge. The shape builders make and combine these closures without touching an image;
 * Paint then samples one at pixel centres and blends the result into the buffer it was given.
 * Blending goes over what is already there, so the order of Paint calls is the stacking order.
 * Panel, GlyphIcon and Portrait build a new image this way and wrap it in a sprite with its
 * slicing, glyph or scale data. No state is kept between calls.
 */
using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Rendering.Sprites;

/// <summary>Silhouettes for procedural portraits.</summary>
public enum Silhouette { Humanoid, Knight, Mage, Beast, Slime, Winged, Skull, Golem }

/// <summary>A portrait made from colours, a silhouette and a glyph.</summary>
public readonly record struct PortraitLook(Rgba BackgroundTop, Rgba BackgroundBottom, Rgba Body, Rgba Accent,
    Silhouette Shape, string? Glyph = null, Rgba? Frame = null);

/// <summary>
/// Paints the game's art into images: shapes with soft edges, gradients, outlines, framed panels,
/// glyph icons and portraits. Coordinates are image pixels from the top-left.
/// </summary>
public static class SpriteKit
{
    /// <summary>Signed distance to a shape: negative inside, in pixels.</summary>
    public delegate float Distance(float x, float y);

    public static Distance Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Distance Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        // Measures in units of the radii, then scales by the smaller one, so the edge is exact but
        // distances along the longer axis come out short. With radii 40 and 20, a point 10 pixels
        // past the long end gives (1.25 - 1) * 20 = 5, so outlines look thicker there. Both radii
        // must be above zero.
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    };

    public static Distance RoundedBox(float left, float top, float width, float height, float radius) => (x, y) =>
    {
        float hw = width / 2, hh = height / 2;
        // Distances to an inner box shrunk by the radius on each side, folded into one quadrant by
        // Abs. The radius must not exceed half the shorter side, or the inner box turns inside
        // out.
        float px = MathF.Abs(x - (left + hw)) - (hw - radius), py = MathF.Abs(y - (top + hh)) - (hh - radius);
        float ox = MathF.Max(px, 0), oy = MathF.Max(py, 0);
        // The root handles points beyond the inner box, which rounds the corners; the Min term
        // handles points within it. Taking the radius off grows the box back to full size: the
        // centre of a 10 by 10 box with radius 2 gives 0 - 3 - 2 = -5.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(px, py), 0) - radius;
    };

    public static Distance Triangle(Vector2 a, Vector2 b, Vector2 c) => (x, y) =>
    {
        var p = new Vector2(x, y);
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = b - a;
            // A unit normal makes the dot product a distance in pixels, so a and b must differ.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n);
        }
        // The sign of the cross product gives the winding, so the corners may come in either order
        // and the inside still reads negative. Corners on one line give 0, which makes the whole
        // plane read as edge.
        float s = MathF.Sign((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        return MathF.Max(MathF.Max(s * Edge(p, a, b), s * Edge(p, b, c)), s * Edge(p, c, a));
    };

    public static Distance Union(params Distance[] parts) => (x, y) =>
    {
        // Starting from the largest float means a union of no parts paints nothing. The smallest
        // distance wins, so where one part's edge runs inside another the value stays deeply
        // negative and no outline seam appears between them.
        float d = float.MaxValue;
        foreach (var p in parts) d = MathF.Min(d, p(x, y));
        return d;
    };

    /// <summary>
    /// Negating the hole makes its inside positive, and Max keeps that: a point 3 pixels inside the
    /// hole gets at least 3 and is not painted.
    /// </summary>
    public static Distance Subtract(Distance shape, Distance hole) => (x, y) => MathF.Max(shape(x, y), -hole(x, y));

    /// <summary>Paints a shape over what is there, with a one-pixel soft edge and an optional outline.</summary>
    public static void Paint(ImageBuffer image, Distance shape, Rgba fill, Rgba? outline = null, float outlineWidth = 0f)
    {
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // Samples the pixel's centre rather than its corner, so shapes are not shifted by
                // half a pixel.
                float d = shape(x + 0.5f, y + 0.5f);
                // Only a shortcut: coverage is already 0 from a distance of 0.5 outwards.
                if (d > 1f) continue;
                Rgba c = fill;
                if (outline is { } o && outlineWidth > 0)
                {
                    // The outline lies inside the edge, so it never enlarges the shape. At width 2
                    // the pixel is pure fill at -2.5 or deeper, half mixed at -2 and pure outline
                    // from -1.5 outwards.
                    float inner = Math.Clamp(d + outlineWidth + 0.5f, 0f, 1f); // 1 in the outline band
                    c = Rgba.Lerp(fill, o, inner);
                }
                // Full at -0.5, half on the edge itself and none at 0.5, which gives the soft
                // edge.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                Blend(image, x, y, c.WithAlpha(c.A * coverage));
            }
        }
    }

    /// <summary>Source-over blending of one pixel.</summary>
    public static void Blend(ImageBuffer image, int x, int y, Rgba c)
    {
        if (c.A <= 0) return;
        var dst = image.GetPixel(x, y);
        float a = c.A + dst.A * (1 - c.A);
        if (a <= 0) return;
        // Colours are stored unmultiplied by alpha, so the weighted sum is divided by the new
        // alpha. A half-transparent red over an empty pixel stays pure red at alpha 0.5 instead of
        // darkening.
        image.SetPixel(x, y, new Rgba(
            (c.R * c.A + dst.R * dst.A * (1 - c.A)) / a,
            (c.G * c.A + dst.G * dst.A * (1 - c.A)) / a,
            (c.B * c.A + dst.B * dst.A * (1 - c.A)) / a, a));
    }

    public static ImageBuffer Solid(int width, int height, Rgba color)
    {
        var img = new ImageBuffer(width, height);
        img.Fill(color);
        return img;
    }

    /// <summary>A gradient from <paramref name="from"/> at the top (or left) to <paramref name="to"/>.</summary>
    public static ImageBuffer Gradient(int width, int height, Rgba from, Rgba to, bool horizontal = false)
    {
        var img = new ImageBuffer(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Dividing by the size less one makes the last pixel reach the end colour: 5 rows
                // give 0, 0.25, 0.5, 0.75 and 1. A size of one would divide by zero, so it takes
                // the start colour.
                float t = horizontal ? (width <= 1 ? 0 : x / (float)(width - 1)) : (height <= 1 ? 0 : y / (float)(height - 1));
                img.SetPixel(x, y, Rgba.Lerp(from, to, t));
            }
        return img;
    }

    public static ImageBuffer RoundedRect(int width, int height, float radius, Rgba fill, Rgba? outline = null, float outlineWidth = 0f)
    {
        var img = new ImageBuffer(width, height);
        // Caps the radius at half the shorter side, as RoundedBox needs: a 40 by 20 image asked
        // for 15 gets 10.
        Paint(img, RoundedBox(0, 0, width, height, MathF.Min(radius, MathF.Min(width, height) / 2f)), fill, outline, outlineWidth);
        return img;
    }

    public static ImageBuffer Disc(int diameter, Rgba fill, Rgba? outline = null, float outlineWidth = 0f)
    {
        var img = new ImageBuffer(diameter, diameter);
        Paint(img, Circle(diameter / 2f, diameter / 2f, diameter / 2f), fill, outline, outlineWidth);
        return img;
    }

    /// <summary>Rings the opaque parts of an image with <paramref name="color"/>, <paramref name="width"/> pixels wide.</summary>
    public static ImageBuffer Outline(ImageBuffer source, Rgba color, int width)
    {
        // The result keeps the source's size, so a ring is cut off where the art touches the image
        // border; leave a margin of the ring's width.
        var img = new ImageBuffer(source.Width, source.Height);
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
            {
                // Index 3 of a pixel's four values is its alpha. Only fully transparent pixels can
                // join the ring, so soft edges keep their own colour.
                if (source.Pixels[(y * source.Width + x) * 4 + 3] > 0) continue;
                bool near = false;
                for (int dy = -width; dy <= width && !near; dy++)
                    for (int dx = -width; dx <= width && !near; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        // The uint casts turn negative coordinates into huge ones, so one
                        // comparison checks both bounds. The squared-distance test rounds the
                        // ring, and the 127 threshold keeps faint edge pixels from spawning it.
                        if ((uint)nx < (uint)source.Width && (uint)ny < (uint)source.Height && dx * dx + dy * dy <= width * width
                            && source.Pixels[(ny * source.Width + nx) * 4 + 3] > 127) near = true;
                    }
                if (near) img.SetPixel(x, y, color);
            }
        // Ring pixels have zero alpha in the source, so Blend leaves them alone while the art is
        // copied in.
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
                Blend(img, x, y, source.GetPixel(x, y));
        return img;
    }

    /// <summary>A rounded panel meant for nine-slice drawing: the border covers the corners and the outline.</summary>
    public static Sprite Panel(string name, Rgba fill, Rgba border, int radius = 10, int borderWidth = 2)
    {
        // Leaves exactly 2 middle pixels to stretch: radius 10 gives 24 pixels with 11 fixed on
        // each side. A borderWidth above radius + 1 would spill into that middle.
        int size = radius * 2 + 4;
        var img = RoundedRect(size, size, radius, fill, border, borderWidth);
        return new Sprite(name, img) { Border = SliceBorder.All(radius + 1) };
    }

    /// <summary>A round or rounded-square badge with a glyph over it.</summary>
    public static Sprite GlyphIcon(string name, string glyph, Rgba background, Rgba glyphColor, bool round = true, int size = 64)
    {
        var img = round
            ? Disc(size, background, Darker(background, 0.55f), size / 16f)
            : RoundedRect(size, size, size / 5f, background, Darker(background, 0.55f), size / 16f);
        // The glyph is not painted into the pixels; it travels on the sprite as text with its
        // colour and scale.
        return new Sprite(name, img) { Glyph = glyph, GlyphColor = glyphColor, GlyphScale = 0.55f, PixelsPerUnit = size };
    }

    /// <summary>A hero or monster portrait: background gradient, silhouette, frame, glyph on the chest.</summary>
    public static Sprite Portrait(string name, PortraitLook look, int size = 128)
    {
        var img = Gradient(size, size, look.BackgroundTop, look.BackgroundBottom);
        float s = size;
        var body = SilhouetteShape(look.Shape, s);
        // The outline scales with the portrait but stops shrinking at 1.5 pixels, which takes over
        // below a size of 72.
        Paint(img, body, look.Body, Darker(look.Body, 0.5f), MathF.Max(1.5f, s / 48f));
        PaintAccent(img, look, s);
        var frame = look.Frame ?? Darker(look.BackgroundBottom, 0.6f);
        // Painted last so it covers body parts that run to the border. Cutting the inner box from
        // the outer one leaves a band size / 24 wide, about 5.3 pixels at 128.
        Paint(img, Subtract(RoundedBox(0, 0, s, s, s / 10f), RoundedBox(s / 24f, s / 24f, s - s / 12f, s - s / 12f, s / 14f)), frame);
        return new Sprite(name, img)
        {
            Glyph = look.Glyph, GlyphColor = look.Accent, GlyphScale = 0.22f, GlyphCenter = new Vector2(0.5f, 0.24f),
            PixelsPerUnit = size,
        };
    }

    /// <summary>
    /// Coordinates are shares of the image size, with y growing downwards. Some bodies run past 1
    /// so the bottom border cuts them off: the knight's shoulders end at .58 + .5 = 1.08. Moving a
    /// head here means moving its eyes in PaintAccent too. Humanoid has no arm of its own and takes
    /// the default.
    /// </summary>
    public static Distance SilhouetteShape(Silhouette shape, float s) => shape switch
    {
        // A helmeted head with a plume over broad shoulders.
        Silhouette.Knight => Union(RoundedBox(s * .34f, s * .2f, s * .32f, s * .34f, s * .12f),
            Triangle(new(s * .5f, s * .06f), new(s * .44f, s * .22f), new(s * .58f, s * .22f)),
            RoundedBox(s * .16f, s * .58f, s * .68f, s * .5f, s * .16f)),
        Silhouette.Mage => Union(Circle(s * .5f, s * .4f, s * .13f),
            Triangle(new(s * .5f, s * .06f), new(s * .28f, s * .33f), new(s * .72f, s * .33f)),
            Triangle(new(s * .5f, s * .45f), new(s * .16f, s * 1.05f), new(s * .84f, s * 1.05f))),
        Silhouette.Beast => Union(Ellipse(s * .5f, s * .7f, s * .36f, s * .24f), Circle(s * .5f, s * .42f, s * .2f),
            Triangle(new(s * .3f, s * .38f), new(s * .26f, s * .12f), new(s * .44f, s * .28f)),
            Triangle(new(s * .7f, s * .38f), new(s * .74f, s * .12f), new(s * .56f, s * .28f))),
        Silhouette.Slime => Union(Ellipse(s * .5f, s * .68f, s * .36f, s * .26f), Circle(s * .5f, s * .5f, s * .18f)),
        Silhouette.Winged => Union(Circle(s * .5f, s * .38f, s * .13f), RoundedBox(s * .36f, s * .5f, s * .28f, s * .55f, s * .12f),
            Triangle(new(s * .4f, s * .55f), new(s * .06f, s * .3f), new(s * .14f, s * .8f)),
            Triangle(new(s * .6f, s * .55f), new(s * .94f, s * .3f), new(s * .86f, s * .8f))),
        Silhouette.Skull => Union(Circle(s * .5f, s * .45f, s * .26f), RoundedBox(s * .36f, s * .6f, s * .28f, s * .2f, s * .05f)),
        Silhouette.Golem => Union(RoundedBox(s * .34f, s * .2f, s * .32f, s * .26f, s * .05f),
            RoundedBox(s * .14f, s * .5f, s * .72f, s * .6f, s * .08f)),
        _ => Union(Circle(s * .5f, s * .38f, s * .16f), Ellipse(s * .5f, s * .95f, s * .34f, s * .38f)),
    };

    /// <summary>
    /// Must run after the body is painted, or the body would cover the face.
    /// </summary>
    static void PaintAccent(ImageBuffer img, PortraitLook look, float s)
    {
        if (look.Shape == Silhouette.Knight)
        {
            // A visor slit with a glint, so the helmet reads as a face.
            Paint(img, RoundedBox(s * .38f, s * .33f, s * .24f, s * .07f, s * .03f), new Rgba(0.08f, 0.08f, 0.12f));
            Paint(img, Union(Circle(s * .45f, s * .365f, s * .018f), Circle(s * .55f, s * .365f, s * .018f)), look.Accent);
            return;
        }
        // Eyes on the head, so every portrait reads as a face at icon size.
        float eyeY = look.Shape switch
        {
            Silhouette.Beast => s * .42f, Silhouette.Slime => s * .58f, Silhouette.Skull => s * .45f,
            Silhouette.Golem => s * .33f, Silhouette.Mage => s * .41f, _ => s * .37f,
        };
        // The gap is measured from the centre line to each eye, so the eyes sit twice that apart:
        // 2 * .06 * 128, about 15 pixels, on a humanoid at 128.
        float gap = s * (look.Shape is Silhouette.Slime or Silhouette.Skull ? .1f : .06f), r = s * (look.Shape == Silhouette.Skull ? .055f : .025f);
        var eyes = look.Shape == Silhouette.Skull ? new Rgba(0.1f, 0.05f, 0.1f) : look.Accent;
        Paint(img, Union(Circle(s * .5f - gap, eyeY, r), Circle(s * .5f + gap, eyeY, r)), eyes);
    }

    /// <summary>
    /// The factor is the share of brightness kept, so 1 changes nothing and smaller is darker;
    /// alpha is untouched.
    /// </summary>
    public static Rgba Darker(Rgba c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
    /// <summary>
    /// Runs the other way from Darker: 0 changes nothing and 1 gives white. White takes the
    /// colour's own alpha so that the mix does not alter opacity.
    /// </summary>
    public static Rgba Lighter(Rgba c, float amount) => Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), amount);

    /// <summary>The stand-in for a missing sprite: a magenta and black checker with a question mark, impossible to miss.</summary>
    public static Sprite Placeholder(string name)
    {
        const int size = 32;
        var img = new ImageBuffer(size, size);
        var magenta = new Rgba(1f, 0f, 1f);
        // Integer division groups pixels into 8-pixel squares, and the parity of the sum
        // alternates them: (0, 0) gives 0, magenta; (8, 0) gives 1, black; (8, 8) gives 2,
        // magenta.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                img.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? magenta : Rgba.Black);
        return new Sprite(name, img) { Glyph = "?", GlyphColor = Rgba.White, GlyphScale = 0.7f, IsPlaceholder = true, PixelsPerUnit = size };
    }
}
