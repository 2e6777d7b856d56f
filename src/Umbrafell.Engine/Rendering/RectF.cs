/*
 * Stores one corner and a size and derives the edges from them; sprite source rectangles count Y
 * downwards, so there Bottom gives the upper edge.
 */
namespace Umbrafell.Engine.Rendering;

/// <summary>An axis-aligned rectangle in y-up coordinates: (X, Y) is the bottom-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Right => X + Width;
    public float Bottom => Y;
    public float Top => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Edges count as inside, so touching rectangles share their border points.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public static RectF Intersect(RectF a, RectF b)
    {
        float l = MathF.Max(a.Left, b.Left), r = MathF.Min(a.Right, b.Right);
        float bo = MathF.Max(a.Bottom, b.Bottom), t = MathF.Min(a.Top, b.Top);
        // Spans 0..2 and 5..8 give l = 5, r = 2: width 0, not -3.
        return new RectF(l, bo, MathF.Max(0, r - l), MathF.Max(0, t - bo));
    }
}
