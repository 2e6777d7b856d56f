using System.Numerics;
using Raylib_cs;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Conversions between the engine's y-up window pixels and the drawing library's y-down ones.
/// Pure arithmetic, so it is tested without a window.
/// </summary>
public static class RaylibConvert
{
    public static Vector2 Point(Vector2 yUp, float windowHeight) => new(yUp.X, windowHeight - yUp.Y);

    /// <summary>A y-up rectangle (bottom-left corner) as a y-down one (top-left corner).</summary>
    public static Rectangle Rect(RectF r, float windowHeight) => new(r.X, windowHeight - r.Top, r.Width, r.Height);

    public static Color Color(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>The library's roundness (share of the shorter side) for a corner radius in pixels.</summary>
    public static float Roundness(RectF r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0 || radius <= 0) return 0;
        return Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// The three corners in the order the library fills (counter-clockwise on its y-down screen);
    /// triangles given the other way round would be culled and vanish.
    /// </summary>
    public static (Vector2 A, Vector2 B, Vector2 C) TriangleForFill(Vector2 a, Vector2 b, Vector2 c, float windowHeight)
    {
        var (p, q, r) = (Point(a, windowHeight), Point(b, windowHeight), Point(c, windowHeight));
        float cross = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        return cross > 0 ? (p, r, q) : (p, q, r);
    }

    /// <summary>
    /// Scissor rectangle in whole y-down pixels for a y-up clip; empty clips stay empty
    /// (a zero-size scissor draws nothing, which is what an empty intersection means).
    /// </summary>
    public static (int X, int Y, int Width, int Height) Scissor(RectF clip, float windowHeight)
    {
        int left = (int)MathF.Floor(clip.Left), right = (int)MathF.Ceiling(clip.Right);
        int top = (int)MathF.Floor(windowHeight - clip.Top), bottom = (int)MathF.Ceiling(windowHeight - clip.Bottom);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Source rectangle with the flips the library expresses as negative sizes.</summary>
    public static Rectangle Source(RectF source, bool flipX, bool flipY) =>
        new(source.X, source.Y, flipX ? -source.Width : source.Width, flipY ? -source.Height : source.Height);

    /// <summary>
    /// Destination for a rotated draw: the library rotates about an origin inside the destination, so the
    /// rectangle is placed by its centre. Counter-clockwise degrees (y-up) become clockwise ones (y-down).
    /// </summary>
    public static (Rectangle Dest, Vector2 Origin, float Rotation) Dest(RectF dest, float rotationDegrees, float windowHeight)
    {
        var centre = Point(dest.Center, windowHeight);
        var origin = new Vector2(dest.Width / 2f, dest.Height / 2f);
        return (new Rectangle(centre.X, centre.Y, dest.Width, dest.Height), origin, rotationDegrees == 0 ? 0 : -rotationDegrees);
    }

    /// <summary>
    /// The corners of a destination rectangle turned by <paramref name="rotationDegrees"/> (y-down, clockwise) about
    /// <paramref name="origin"/>, worked out as the library works out its own textured quads.
    /// </summary>
    public static (Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, Vector2 BottomRight) QuadCorners(Rectangle dest, Vector2 origin, float rotationDegrees)
    {
        float w = MathF.Abs(dest.Width), h = MathF.Abs(dest.Height);
        if (rotationDegrees == 0)
        {
            float x = dest.X - origin.X, y = dest.Y - origin.Y;
            return (new(x, y), new(x + w, y), new(x, y + h), new(x + w, y + h));
        }
        float radians = rotationDegrees * (MathF.PI / 180f);
        float sin = MathF.Sin(radians), cos = MathF.Cos(radians);
        float dx = -origin.X, dy = -origin.Y;
        Vector2 Corner(float across, float down) =>
            new(dest.X + (dx + across) * cos - (dy + down) * sin, dest.Y + (dx + across) * sin + (dy + down) * cos);
        return (Corner(0, 0), Corner(w, 0), Corner(0, h), Corner(w, h));
    }
}
