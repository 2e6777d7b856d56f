using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.World;

namespace Umbrafell.Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    Overlay,
    /// <summary>Fills a camera's view; its world corners are in that camera's world.</summary>
    Camera,
    /// <summary>Placed in the world by its node like any object, seen through <see cref="UiCanvas.WorldCamera"/>.</summary>
    World,
}

/// <summary>
/// The root of a UI tree. Overlay and camera canvases lay their content out in canvas units over a
/// reference resolution (1280×720 by default): the scale factor is the largest that fits the reference box in the
/// screen (or the camera's pixel rect), and the box is centred, so a 16:9 window is filled exactly and other aspects
/// get bars. With no reference resolution the scale factor is <see cref="FixedScale"/> (1 in tests) and the canvas
/// covers the whole screen.
/// </summary>
public sealed class UiCanvas : NodeComponent
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    CanvasMode _mode = CanvasMode.Overlay;
    int _sortOrder;

    public CanvasMode Mode
    {
        get => _mode;
        set { if (value == _mode) return; _mode = value; OrderChanged(); }
    }

    /// <summary>Higher sort orders draw later and are hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { if (value == _sortOrder) return; _sortOrder = value; OrderChanged(); }
    }

    void OrderChanged()
    {
        if (Created && !IsDestroyed) UiSystem.Of(Host).CanvasOrderChanged();
    }
    /// <summary>The camera of a camera or world canvas (the main camera when unset).</summary>
    public ViewCamera? Camera { get; set; }
    /// <summary>Null: no reference resolution, the canvas is the screen size over <see cref="FixedScale"/>.</summary>
    public Vector2? ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public float FixedScale { get; set; } = 1f;
    /// <summary>World canvases: canvas units per world unit is 1 / this.</summary>
    public Vector2 WorldSize { get; set; } = new(10, 10);

    /// <summary>Screen pixels per canvas unit (overlay and camera canvases).</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas's own size in canvas units.</summary>
    public Vector2 CanvasSize { get; private set; } = DefaultReferenceResolution;
    /// <summary>The screen box the canvas covers (overlay and camera canvases).</summary>
    public RectF ScreenArea { get; private set; }

    /// <summary>A canvas on a node without a parent canvas: it places itself.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.Get<UiCanvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The camera that conversions of this canvas go through: none for overlay.</summary>
    public ViewCamera? WorldCamera => Mode == CanvasMode.Overlay ? null : Camera.IsAlive() ? Camera : ViewCamera.Main;

    internal long CreationOrder;

    /// <summary>The canvas's rect, made on first use; a canvas is laid out from its bottom-left corner.</summary>
    public UiRect Rect => Node.Get<UiRect>() ?? Node.Add<UiRect>(r => r.Pivot = Vector2.Zero);

    protected override void OnCreated()
    {
        // A rect the node was given before the canvas keeps the default pivot until now; its children move with the box.
        Rect.Pivot = Vector2.Zero;
        var system = UiSystem.Of(Host);
        CreationOrder = system.NextOrder();
        system.Register(this);
        Refit();
    }

    protected override void OnDestroyed() => UiSystem.Of(Host).Unregister(this);

    protected override void OnActivated()
    {
        UiSystem.Of(Host).CanvasOrderChanged();
        // Laid out afresh when it shows again.
        LayoutMarks.Relayout(Node);
    }

    protected override void OnDeactivated() => UiSystem.Of(Host).CanvasOrderChanged();

    /// <summary>Recomputes size, scale and placement from the screen or camera (done every layout pass).</summary>
    public void Refit()
    {
        if (!IsRootCanvas) return;
        var window = Host.Backend.Window;
        RectF area = new(0, 0, window.Width, window.Height);
        var cam = WorldCamera;
        if (Mode == CanvasMode.Camera && cam is not null) area = cam.PixelRect;
        ScreenArea = area;
        var p = Node.Placement;

        if (Mode == CanvasMode.World)
        {
            Resize(ReferenceResolution ?? WorldSize);
            p.LocalScale = new Vector2(WorldSize.X / MathF.Max(1e-6f, CanvasSize.X), WorldSize.Y / MathF.Max(1e-6f, CanvasSize.Y));
            ScaleFactor = 1f;
            return;
        }

        Vector2 size;
        float scale;
        Vector2 origin;
        if (ReferenceResolution is { } reference && reference.X > 0 && reference.Y > 0)
        {
            scale = MathF.Min(area.Width / reference.X, area.Height / reference.Y);
            if (scale <= 0) scale = 1;
            size = reference;
            origin = new Vector2(area.X + (area.Width - reference.X * scale) / 2, area.Y + (area.Height - reference.Y * scale) / 2);
        }
        else
        {
            scale = FixedScale > 0 ? FixedScale : 1f;
            size = new Vector2(area.Width / scale, area.Height / scale);
            origin = new Vector2(area.X, area.Y);
        }
        ScaleFactor = scale;
        Resize(size);

        if (Mode == CanvasMode.Camera && cam is not null)
        {
            // Screen pixels become the camera's world units, so world corners convert through the camera.
            var bottomLeft = cam.ScreenToWorld(origin);
            float unitsPerPixel = cam.OrthographicSize * 2 / MathF.Max(1f, cam.PixelRect.Height);
            p.LocalPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
            p.LocalScale = new Vector2(scale * unitsPerPixel);
        }
        else
        {
            p.LocalPosition = origin;
            p.LocalScale = new Vector2(scale);
        }
        p.LocalRotation = 0;
    }

    // The root rect's size is the canvas size: children anchored to it follow when it changes (first fit, window resize).
    void Resize(Vector2 size)
    {
        if (size == CanvasSize) return;
        var rect = Rect;
        var before = rect.LocalRect;
        CanvasSize = size;
        LayoutMarks.RectChanged(rect.Node, sizeChanged: true);
        rect.CarryChildren(before);
    }

    /// <summary>A screen point in the canvas's own units, measured from its bottom-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Rect.ScreenToLocal(screen, WorldCamera, out var local);
        return local;
    }
}
