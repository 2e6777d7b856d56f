using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

/// <summary>
/// A clipped viewport over larger content, moved by drag and wheel and kept inside its range.
/// <see cref="NormalizedPosition"/>: vertical 1 is the top, horizontal 0 the left. Content is a child of the viewport;
/// the usual set-up anchors it at the viewport's top-left with a pivot there.
/// </summary>
public sealed class UiScrollView : NodeComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutFollower
{
    public UiRect? Viewport { get; set; }
    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool ScrollingEnabled { get; set; } = true;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 60f;

    public event Action<Vector2>? ValueChanged;

    UiRect View => Viewport ?? Node.Get<UiRect>()!;

    /// <summary>Content's rect in the viewport's local space.</summary>
    RectF ContentBox
    {
        get
        {
            var c = Content!;
            var lr = c.LocalRect;
            var pos = c.Node.Placement.LocalPosition;
            var scale = c.Node.Placement.LocalScale;
            return new RectF(pos.X + lr.X * scale.X, pos.Y + lr.Y * scale.Y, lr.Width * scale.X, lr.Height * scale.Y);
        }
    }

    /// <summary>How far the content can move on each axis.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var v = View.LocalRect;
            var c = ContentBox;
            return new Vector2(MathF.Max(0, c.Width - v.Width), MathF.Max(0, c.Height - v.Height));
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return new Vector2(0, 1);
            var v = View.LocalRect;
            var c = ContentBox;
            var range = ScrollRange;
            float x = range.X > 0 ? (v.Left - c.Left) / range.X : 0;
            float y = range.Y > 0 ? 1 - (c.Top - v.Top) / range.Y : 1;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Content is null) return;
            var v = View.LocalRect;
            var c = ContentBox;
            var range = ScrollRange;
            var pos = Content.Node.Placement.LocalPosition;
            if (Horizontal || range.X == 0) pos.X += (v.Left - Math.Clamp(value.X, 0, 1) * range.X) - c.Left;
            if (Vertical || range.Y == 0) pos.Y += (v.Top + (1 - Math.Clamp(value.Y, 0, 1)) * range.Y) - c.Top;
            SetContentPosition(pos);
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = NormalizedPosition with { Y = value }; }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = NormalizedPosition with { X = value }; }

    /// <summary>Moves the content by a distance in the viewport's units, inside the range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        var pos = Content.Node.Placement.LocalPosition;
        if (Horizontal) pos.X += delta.X;
        if (Vertical) pos.Y += delta.Y;
        SetContentPosition(pos);
    }

    void SetContentPosition(Vector2 pos)
    {
        var before = Content!.Node.Placement.LocalPosition;
        Content.Node.Placement.LocalPosition = pos;
        Clamp();
        if (Content.Node.Placement.LocalPosition != before)
        {
            try { ValueChanged?.Invoke(NormalizedPosition); }
            catch (Exception ex) { Log.Exception(ex, "[UI] scroll listener failed"); }
        }
    }

    /// <summary>Keeps the content inside its range (after a drag, a wheel step or a content resize).</summary>
    public void Clamp()
    {
        if (Content is null) return;
        var v = View.LocalRect;
        var c = ContentBox;
        var pos = Content.Node.Placement.LocalPosition;
        // Top-left stays put when the content is smaller than the view.
        float minLeft = v.Right - MathF.Max(c.Width, v.Width), maxLeft = v.Left;
        float minTop = v.Top, maxTop = v.Bottom + MathF.Max(c.Height, v.Height);
        pos.X += Math.Clamp(c.Left, minLeft, maxLeft) - c.Left;
        pos.Y += Math.Clamp(c.Top, minTop, maxTop) - c.Top;
        Content.Node.Placement.LocalPosition = pos;
    }

    /// <summary>Screen pixels per viewport unit, to turn pointer moves into content moves.</summary>
    float PixelsPerUnit
    {
        get
        {
            var r = View;
            var screen = r.ScreenRect;
            return r.Height > 0 ? screen.Height / r.Height : 1f;
        }
    }

    public void OnBeginDrag(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (!ScrollingEnabled || !IsActiveAndEnabled) return;
        ScrollBy(e.Delta / MathF.Max(1e-4f, PixelsPerUnit));
    }

    public void OnEndDrag(PointerEvent e) { }

    public void OnScroll(PointerEvent e)
    {
        if (!ScrollingEnabled) return;
        // Wheel up shows what is above: the content moves down.
        if (Vertical) ScrollBy(new Vector2(0, -e.Wheel * WheelStep));
        else if (Horizontal) ScrollBy(new Vector2(e.Wheel * WheelStep, 0));
    }

    void ILayoutFollower.AfterLayout() => Clamp();

    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
    }
}
