using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.World;

namespace Umbrafell.Engine.UI;

/// <summary>
/// A UI rectangle placed against its parent's rectangle by anchors, a pivot and a size delta.
/// The pivot sits at the node's local position, so moving the node (or tweening it) moves the rect;
/// <see cref="AnchoredPosition"/> is that position measured from the anchor reference point.
/// Whatever reshapes a rect (anchors, pivot, size, a canvas refit) carries its children along, so each keeps the
/// anchored position it was given however the parent changes later.
/// All lengths are canvas units; y is up.
/// </summary>
public sealed class UiRect : NodeComponent
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _sizeDelta = new(100, 100);
    internal Vector2 LastSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => _anchorMin; set { var before = BoxNow; var changed = value != _anchorMin; _anchorMin = value; Reshaped(before, changed); } }
    public Vector2 AnchorMax { get => _anchorMax; set { var before = BoxNow; var changed = value != _anchorMax; _anchorMax = value; Reshaped(before, changed); } }
    /// <summary>0..1 from the rect's bottom-left; the rect turns and scales about it, and it stays at the node's position.</summary>
    public Vector2 Pivot { get => _pivot; set { var before = BoxNow; var changed = value != _pivot; _pivot = value; Reshaped(before, changed); } }

    /// <summary>Size beyond the anchors' span (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { var before = BoxNow; var changed = value != _sizeDelta; _sizeDelta = value; Reshaped(before, changed); } }

    (Vector2, Vector2, Vector2, Vector2) Shape => (_anchorMin, _anchorMax, _pivot, _sizeDelta);

    /// <summary>
    /// The parent rect, or null at a canvas root or under a node without a rect. A canvas parent always has one: inside a
    /// build its rect may not exist yet, and children placed then must be measured from the rect the canvas will use.
    /// </summary>
    public UiRect? ParentRect => Node.Parent is { } parent ? parent.Get<UiRect>() ?? parent.Get<UiCanvas>()?.Rect : null;

    UiCanvas? _ownCanvas;
    /// <summary>The canvas whose root this rect is, when it is one.</summary>
    internal UiCanvas? OwnCanvas => _ownCanvas ??= Node.Get<UiCanvas>();

    /// <summary>The parent's rect in its own local space (relative to its pivot).</summary>
    RectF ParentLocalRect
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? default : parent.LocalRect;
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => SizeIn(ParentLocalRect);

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rect in its own local space: the pivot is the origin.</summary>
    public RectF LocalRect => LocalRectIn(ParentLocalRect);

    /// <summary>The point in the parent's local space the anchored position is measured from.</summary>
    Vector2 AnchorReference => AnchorReferenceIn(ParentLocalRect);

    // The shape of this rect against a given parent rect, so a parent's change can be measured from its old shape.
    Vector2 SizeIn(RectF parent)
    {
        if (OwnCanvas is { } canvas && canvas.IsRootCanvas) return canvas.CanvasSize;
        return (_anchorMax - _anchorMin) * new Vector2(parent.Width, parent.Height) + _sizeDelta;
    }

    /// <summary>The rect in its own local space when its parent's box (in the parent's space) is <paramref name="parent"/>.</summary>
    internal RectF LocalRectIn(RectF parent)
    {
        var s = SizeIn(parent);
        return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
    }

    Vector2 AnchorReferenceIn(RectF parent)
    {
        var min = new Vector2(parent.X, parent.Y) + _anchorMin * new Vector2(parent.Width, parent.Height);
        var max = new Vector2(parent.X, parent.Y) + _anchorMax * new Vector2(parent.Width, parent.Height);
        return min + (max - min) * _pivot;
    }

    // Field setters stay usable on a destroyed rect, which has no box to keep children against.
    RectF? BoxNow => IsDestroyed ? null : LocalRect;

    /// <summary>
    /// After a change of this rect's own values (<paramref name="changed"/>), marks what the layout must look at again
    /// and carries the children along from the box it had before.
    /// </summary>
    void Reshaped(RectF? before, bool changed)
    {
        if (before is not { } old || IsDestroyed) return;
        var after = LocalRect;
        if (changed) LayoutMarks.RectChanged(Node, old.Width != after.Width || old.Height != after.Height);
        if (old != after) CarryChildren(old, after);
    }

    /// <summary>
    /// After this rect's own box changed from <paramref name="before"/>, moves each child by as much as its anchor
    /// reference moved, so it keeps its anchored position; children whose size follows the anchors pass it on to theirs.
    /// The node's own position stays: a rect is placed by its node, its children by their anchors.
    /// </summary>
    internal void CarryChildren(RectF? before)
    {
        if (before is not { } old || IsDestroyed) return;
        var after = LocalRect;
        if (old == after) return;
        CarryChildren(old, after);
    }

    void CarryChildren(RectF old, RectF after)
    {
        var children = Node.ChildrenUnchecked;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || child.Get<UiRect>() is not { } rect) continue;
            // A canvas of its own places itself.
            if (rect.OwnCanvas is { } canvas && canvas.IsRootCanvas) continue;
            var childBefore = rect.LocalRectIn(old);
            child.Placement.LocalPosition += rect.AnchorReferenceIn(after) - rect.AnchorReferenceIn(old);
            rect.CarryChildren(childBefore);
        }
    }

    public Vector2 AnchoredPosition
    {
        get => Node.Placement.LocalPosition - AnchorReference;
        set => Node.Placement.LocalPosition = AnchorReference + value;
    }

    /// <summary>Sets the size along each axis as <see cref="SizeDelta"/> does for coinciding anchors, keeping stretched axes stretched.</summary>
    public void SetSize(Vector2 size)
    {
        var before = LocalRect;
        var shape = Shape;
        var p = ParentLocalRect;
        _sizeDelta = size - (_anchorMax - _anchorMin) * new Vector2(p.Width, p.Height);
        Reshaped(before, shape != Shape);
    }

    public void SetWidth(float width) => SetSize(new Vector2(width, Size.Y));
    public void SetHeight(float height) => SetSize(new Vector2(Size.X, height));

    /// <summary>Anchors at the parent's corners and no size delta: the rect fills its parent.</summary>
    public void Stretch(float inset = 0f)
    {
        var before = LocalRect;
        var shape = Shape;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset);
        AnchoredPosition = Vector2.Zero;
        Reshaped(before, shape != Shape);
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1), placed at <paramref name="position"/> from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var before = LocalRect;
        var shape = Shape;
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        AnchoredPosition = position;
        Reshaped(before, shape != Shape);
    }

    /// <summary>
    /// The four corners in world space, ordered bottom-left, top-left, top-right, bottom-right.
    /// For an overlay canvas world space is screen pixels; for camera and world canvases it is the camera's world.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = LocalRect;
        var m = Node.Placement.WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        corners[1] = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        corners[3] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The rect's centre in world space.</summary>
    public Vector2 WorldCenter => LocalToWorld(LocalRect.Center);

    public Vector2 LocalToWorld(Vector2 local) => Node.Placement.TransformPoint(local);
    public Vector2 WorldToLocal(Vector2 world) => Node.Placement.InverseTransformPoint(world);

    /// <summary>The nearest canvas at or above this rect.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
                if (n.Get<UiCanvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The rect's axis-aligned box on the screen, in y-up pixels.</summary>
    public RectF ScreenRect => ScreenRectFrom(Node.Placement.WorldMatrix, Canvas);

    /// <summary>The screen box from a world matrix and nearest canvas already known (the drawing walk's).</summary>
    internal RectF ScreenRectFrom(in System.Numerics.Matrix3x2 world, UiCanvas? canvas) => ScreenRectFrom(world, canvas, LocalRect);

    /// <summary>The screen box of <paramref name="box"/> (this rect's own box, known already) under a world matrix.</summary>
    internal RectF ScreenRectFrom(in System.Numerics.Matrix3x2 world, UiCanvas? canvas, in RectF box)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(box.Left, box.Bottom), world);
        c[1] = Vector2.Transform(new Vector2(box.Left, box.Top), world);
        c[2] = Vector2.Transform(new Vector2(box.Right, box.Top), world);
        c[3] = Vector2.Transform(new Vector2(box.Right, box.Bottom), world);
        var cam = canvas?.WorldCamera;
        if (canvas is not null && canvas.Mode != CanvasMode.Overlay && cam is not null)
        {
            for (int i = 0; i < 4; i++)
            {
                var s = cam.WorldToScreen(c[i]);
                c[i] = new Vector2(s.X, s.Y);
            }
        }
        float l = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float r = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float b = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float t = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new RectF(l, b, r - l, t - b);
    }

    /// <summary>
    /// Converts a screen point to this rect's local space (pivot origin). With a camera the point is first taken
    /// into the camera's world; without one (overlay canvases) screen pixels are world space.
    /// Returns false when the point cannot be mapped (a degenerate transform).
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, ViewCamera? camera, out Vector2 local)
    {
        var world = screen;
        if (camera is not null)
        {
            var w = camera.ScreenToWorld(screen);
            world = new Vector2(w.X, w.Y);
        }
        if (!System.Numerics.Matrix3x2.Invert(Node.Placement.WorldMatrix, out var inverse)) { local = default; return false; }
        local = Vector2.Transform(world, inverse);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rect.</summary>
    public bool ContainsScreenPoint(Vector2 screen, ViewCamera? camera) =>
        ScreenToLocal(screen, camera, out var local) && LocalRect.Contains(local);

    /// <summary>Screen point of a local point (the reverse of <see cref="ScreenToLocal"/>).</summary>
    public Vector2 LocalToScreen(Vector2 local, ViewCamera? camera)
    {
        var world = LocalToWorld(local);
        if (camera is null) return world;
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    protected override void OnCreated() => UiSystem.Of(Host).Touch();
}
