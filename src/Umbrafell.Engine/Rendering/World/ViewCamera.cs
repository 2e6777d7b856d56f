using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.World;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// An orthographic camera at its node's position, looking down the z axis from <see cref="Depth"/>.
/// <see cref="OrthographicSize"/> is half the visible height in world units (tween it to zoom).
/// A destroyed camera throws <see cref="ObjectDestroyedException"/> when used.
/// </summary>
public sealed class ViewCamera : NodeComponent
{
    static readonly List<ViewCamera> All = new();

    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Normalised viewport, 0..1 from the bottom-left of the window.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>The camera's z; world points at z = 0 are this far in front of it.</summary>
    public float Depth { get; set; } = -10f;
    public bool IsOrthographic => true;
    /// <summary>The scene's main camera draws the world; the first active one marked main wins.</summary>
    public bool IsMain { get; set; } = true;
    public Rgba Background { get; set; } = Rgba.Black;

    public static ViewCamera? Main
    {
        get
        {
            ViewCamera? fallback = null;
            foreach (var c in All)
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (c.IsMain) return c;
                fallback ??= c;
            }
            return fallback;
        }
    }

    public CameraProjection Projection
    {
        get
        {
            var p = Node.Placement.Position;
            var w = Host.Backend.Window;
            return new CameraProjection(new Vector3(p.X, p.Y, Depth), OrthographicSize, Viewport, w.Width, w.Height);
        }
    }

    public RectF PixelRect => Projection.PixelRect;
    public Vector2 Position => Node.Placement.Position;

    /// <summary>Screen point (y-up pixels) and depth in front of the camera (negative: behind it).</summary>
    public Vector3 WorldToScreen(Vector3 world) => Projection.WorldToScreen(world);
    public Vector3 WorldToScreen(Vector2 world) => Projection.WorldToScreen(new Vector3(world, 0));
    public Vector3 ScreenToWorld(Vector2 screen) => Projection.ScreenToWorld(screen, -Depth);

    /// <summary>Fits the viewport to <paramref name="aspect"/> with black bars on the rest of the window.</summary>
    public void Letterbox(float aspect)
    {
        var w = Host.Backend.Window;
        Viewport = CameraProjection.LetterboxViewport(w.Width, w.Height, aspect);
    }

    protected override void OnCreated() { lock (All) All.Add(this); }
    protected override void OnDestroyed() { lock (All) All.Remove(this); }
}
