using System.Numerics;

namespace Umbrafell.Engine.Rendering.World;

/// <summary>
/// The maths of an orthographic camera looking down the z axis: world units to y-up screen pixels and back.
/// <see cref="OrthographicSize"/> is half the visible height in world units; the viewport is a share of the screen.
/// </summary>
public struct CameraProjection
{
    public Vector3 Position;
    public float OrthographicSize;
    /// <summary>Normalised viewport, 0..1 from the bottom-left of the screen.</summary>
    public RectF Viewport;
    public float ScreenWidth, ScreenHeight;

    public CameraProjection(Vector3 position, float orthographicSize, RectF viewport, float screenWidth, float screenHeight)
    {
        Position = position;
        OrthographicSize = orthographicSize;
        Viewport = viewport;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public readonly RectF PixelRect => new(Viewport.X * ScreenWidth, Viewport.Y * ScreenHeight,
        Viewport.Width * ScreenWidth, Viewport.Height * ScreenHeight);

    /// <summary>Screen pixels per world unit.</summary>
    public readonly float PixelsPerUnit
    {
        get { var r = PixelRect; return OrthographicSize > 0 ? r.Height / (2 * OrthographicSize) : 0; }
    }

    /// <summary>World width and height the camera shows.</summary>
    public readonly Vector2 VisibleSize
    {
        get { var r = PixelRect; float h = OrthographicSize * 2; return new(r.Height > 0 ? h * r.Width / r.Height : 0, h); }
    }

    /// <summary>Screen point of a world point; z is the depth in front of the camera (negative behind it).</summary>
    public readonly Vector3 WorldToScreen(Vector3 world)
    {
        var r = PixelRect;
        float ppu = PixelsPerUnit;
        return new Vector3(r.Center.X + (world.X - Position.X) * ppu, r.Center.Y + (world.Y - Position.Y) * ppu, world.Z - Position.Z);
    }

    /// <summary>World point under a screen point, on the plane <paramref name="depth"/> in front of the camera.</summary>
    public readonly Vector3 ScreenToWorld(Vector2 screen, float depth = 0f)
    {
        var r = PixelRect;
        float ppu = PixelsPerUnit;
        if (ppu <= 0) return new Vector3(Position.X, Position.Y, Position.Z + depth);
        return new Vector3(Position.X + (screen.X - r.Center.X) / ppu, Position.Y + (screen.Y - r.Center.Y) / ppu, Position.Z + depth);
    }

    /// <summary>The visible world rectangle.</summary>
    public readonly RectF WorldBounds
    {
        get { var s = VisibleSize; return new RectF(Position.X - s.X / 2, Position.Y - s.Y / 2, s.X, s.Y); }
    }

    /// <summary>
    /// The largest viewport of aspect <paramref name="aspect"/> (width over height) centred on the screen;
    /// the rest are black bars.
    /// </summary>
    public static RectF LetterboxViewport(float screenWidth, float screenHeight, float aspect)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || aspect <= 0) return new RectF(0, 0, 1, 1);
        float screenAspect = screenWidth / screenHeight;
        if (screenAspect > aspect)
        {
            float w = aspect / screenAspect;
            return new RectF((1 - w) / 2, 0, w, 1);
        }
        float h = screenAspect / aspect;
        return new RectF(0, (1 - h) / 2, 1, h);
    }
}
