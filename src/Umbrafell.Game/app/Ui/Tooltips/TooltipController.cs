/*
 * Tracks the open first and second tooltip and places their panels. ShowTooltip closes what is
 * open, registers the new panel, and reveals it only after the placing routine has run;
 * ShowSecondTooltip reveals its panel at once and places it afterwards. Both routines set pivot
 * and position, force a layout, wait a frame, then measure the panel against the window and shift
 * it. Closing the first tooltip also closes the second and the close layer behind them.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>
/// Keeps at most two tooltips open: one anchored to a tapped element, and one anchored to a tapped link inside a
/// text. Panels are placed over two frames (near the target, laid out, then pushed back on screen with a margin).
/// </summary>
public sealed class TooltipController : NodeComponent
{
    /// <summary>Margin kept between a pushed-back panel and the screen's edge.</summary>
    public const float EdgeMargin = 40f;
    /// <summary>Offsets are world units of a camera canvas; on an overlay canvas one unit is this many canvas units.</summary>
    public const float OverlayUnitsPerWorldUnit = 100f;

    static TooltipController? _instance;

    public Node? tooltipCloseWindow;
    public UiRect? firstTooltipRectTransform;
    public UiRect? secondTooltipRectTransform;
    public ITooltip? ActiveTooltipFirst;
    ITooltip? _activeTooltipSecond;
    public Node? tooltipTargetTransformFirst;
    public Node? tooltipTargetTransformSecond;

    /// <summary>
    /// Gives null once the held controller is no longer alive, so callers use it with a null check.
    /// </summary>
    public static TooltipController? Instance => _instance.IsAlive() ? _instance : null;

    public ITooltip? ActiveTooltipSecond => _activeTooltipSecond;

    protected override void OnCreated()
    {
        // Only the controller that wins the claim goes on to hide the close layer.
        if (!Singleton.Claim(ref _instance, this)) return;
        tooltipCloseWindow?.SetActive(false);
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void ShowTooltip(ITooltip tooltip, UiRect clickedTransform, float yOffset, bool isAbove)
    {
        AudioManager.PlaySfx("Tooltip");
        ActiveTooltipFirst?.HideTooltip();
        ActiveTooltipFirst = null;
        HideSecondTooltip();
        // Registered before the routine starts, because the callback compares against this field
        // to see whether its panel is still wanted.
        ActiveTooltipFirst = tooltip;
        StartRoutine(PositionTooltipCoroutine(tooltip.GetRectTransform(), clickedTransform, yOffset, isAbove, () =>
        {
            // A frame has passed since the request. If the tooltip was closed or replaced
            // meanwhile, its panel must not appear.
            if (!ReferenceEquals(ActiveTooltipFirst, tooltip)) return;
            tooltip.ShowTooltip();
            tooltipCloseWindow?.SetActive(true);
            // Window tests wait on this line: the close layer is up only from here on.
            Log.Info("[TooltipController] shown " + tooltip.GetRectTransform().Node.Name);
        }));
    }

    /// <summary>
    /// Does not hide an earlier second tooltip, so callers need to close that first;
    /// TooltipClickableText asks for a new one only when none is open.
    /// </summary>
    public void ShowSecondTooltip(ITooltip tooltip, Vector2 textWorldPosition, float yOffset, bool isAbove)
    {
        AudioManager.PlaySfx("Tooltip");
        _activeTooltipSecond = tooltip;
        tooltip.ShowTooltip();
        StartRoutine(PositionTooltipForTextCoroutine(tooltip.GetRectTransform(), textWorldPosition, yOffset, isAbove, null));
    }

    public void HideSecondTooltip()
    {
        if (_activeTooltipSecond is null) return;
        tooltipTargetTransformSecond = null;
        var second = _activeTooltipSecond;
        // Cleared before the panel is told to hide, so code run by HideTooltip already sees no
        // second tooltip.
        _activeTooltipSecond = null;
        second.HideTooltip();
    }

    public void HideFirstTooltip()
    {
        if (ActiveTooltipFirst is { } first)
        {
            tooltipTargetTransformFirst = null;
            ActiveTooltipFirst = null;
            first.HideTooltip();
            Log.Info("[TooltipController] hidden");
        }
        // Runs even with no first tooltip open, since a second one can stand alone over plain
        // screen text and the close layer ends up here too.
        HideSecondTooltip();
        tooltipCloseWindow?.SetActive(false);
    }

    /// <summary>A link tapped in plain screen text closes like a tooltip: the close layer comes up.</summary>
    public void SoloShowSecondTooltip()
    {
        // With a first tooltip open the link belongs to a nested view, and the second tooltip is
        // left for the caller to toggle.
        if (ActiveTooltipFirst is not null) return;
        HideSecondTooltip();
        tooltipCloseWindow?.SetActive(true);
    }

    /// <summary>
    /// On an overlay canvas with scale factor 1.5, an offset of 0.2 becomes 0.2 * 100 * 1.5 = 30.
    /// On other canvases, or with none, it is used unchanged.
    /// </summary>
    static float WorldOffset(UiRect panel, float yOffset)
    {
        var canvas = panel.Canvas;
        return canvas is null || canvas.Mode != CanvasMode.Overlay ? yOffset : yOffset * OverlayUnitsPerWorldUnit * canvas.ScaleFactor;
    }

    public IEnumerator PositionTooltipCoroutine(UiRect tooltipRect, UiRect clickedTransform, float yOffset, bool isAbove, Action? callback)
    {
        var corners = clickedTransform.GetWorldCorners();
        // The pivot sits on the panel's edge facing the target, bottom when above and top when
        // below, so the panel grows away from it whatever its height.
        tooltipRect.Pivot = new Vector2(0.5f, isAbove ? 0f : 1f);
        float offset = WorldOffset(tooltipRect, yOffset);
        // Corner 1 is the target's top left and corner 0 its bottom left, so the offset is
        // measured from the edge nearest the panel.
        var anchor = isAbove ? corners[1] + new Vector2(0, offset) : corners[0] - new Vector2(0, offset);
        tooltipRect.Node.Placement.Position = anchor;
        Canvases.ForceUpdate();
        Layout.RebuildNow(tooltipRect);
        // Measuring waits for the next frame, after layout has settled. The panel may be destroyed
        // in between, hence the check that follows.
        yield return null;
        if (tooltipRect.IsDestroyed) yield break;

        var screen = ScreenBox(tooltipRect);
        var window = Host.Backend.Window;
        // Each value is how far the panel sticks out past that side, or 0. A right edge at 1100 in
        // a window 1080 wide gives 20.
        float left = MathF.Max(0, -screen.Left);
        float right = MathF.Max(0, screen.Right - window.Width);
        float top = MathF.Max(0, screen.Top - window.Height);
        float bottom = MathF.Max(0, -screen.Bottom);
        // Overflow is in screen pixels and AnchoredPosition in canvas units, so shifts are divided
        // by the scale; a missing or non-positive scale counts as 1.
        float s = tooltipRect.Canvas?.ScaleFactor ?? 1f;
        if (s <= 0) s = 1f;
        var p = tooltipRect.AnchoredPosition;
        float y = p.Y, x = p.X;
        // Overflow of up to one pixel is ignored. With 60 over the top and a scale of 2, the panel
        // moves down (60 + 40) / 2 = 50 units.
        if (top > 1) y -= (top + EdgeMargin) / s;
        if (bottom > 1) y += (bottom + EdgeMargin) / s;
        float width = tooltipRect.Width;
        x += EdgeMargin;
        // The sideways shift depends on the panel's width, not on the overflow. At scale 1 a panel
        // 300 wide moves 40 + 110 = 150, half its width.
        if (left > 1) x += (width * 0.5f - EdgeMargin) / s;
        if (right > 1) x -= (width * 0.5f - EdgeMargin) / s;
        tooltipRect.AnchoredPosition = new Vector2(x, y);
        callback?.Invoke();
    }

    /// <summary>
    /// Places a panel at a tapped point instead of an element's edge, with the same pivot rule and
    /// the same frame of waiting before it measures.
    /// </summary>
    public IEnumerator PositionTooltipForTextCoroutine(UiRect tooltipRect, Vector2 textWorldPosition, float yOffset, bool isAbove, Action? callback)
    {
        tooltipRect.Pivot = new Vector2(0.5f, isAbove ? 0f : 1f);
        float offset = WorldOffset(tooltipRect, yOffset);
        tooltipRect.Node.Placement.Position = textWorldPosition + new Vector2(0, isAbove ? offset : -offset);
        Canvases.ForceUpdate();
        Layout.RebuildNow(tooltipRect);
        yield return null;
        if (tooltipRect.IsDestroyed) yield break;

        var screen = ScreenBox(tooltipRect);
        var window = Host.Backend.Window;
        float left = MathF.Max(0, -screen.Left);
        float right = MathF.Max(0, screen.Right - window.Width);
        float top = MathF.Max(0, screen.Top - window.Height);
        float bottom = MathF.Max(0, -screen.Bottom);
        var p = tooltipRect.AnchoredPosition;
        float width = tooltipRect.Width;
        float x = p.X + EdgeMargin;
        if (left > 1) x += width * 0.5f - EdgeMargin;
        if (right > 1) x -= width * 0.5f - EdgeMargin;
        // Sticking out 10 below the window raises the panel by 10 + 40 = 50, which leaves the
        // margin free.
        float y = p.Y - (top > 1 ? top + EdgeMargin : 0) + (bottom > 1 ? bottom + EdgeMargin : 0);
        tooltipRect.AnchoredPosition = new Vector2(x, y);
        callback?.Invoke();
    }

    /// <summary>The panel's box in screen pixels (y up); tooltips sit on overlay canvases, so world is screen.</summary>
    static RectF ScreenBox(UiRect rect)
    {
        // Corners run bottom left, top left, top right, bottom right. Taking the minimum and
        // maximum of each pair gives the outermost edges.
        var c = rect.GetWorldCorners();
        float l = MathF.Min(c[0].X, c[1].X), r = MathF.Max(c[2].X, c[3].X);
        float b = MathF.Min(c[0].Y, c[3].Y), t = MathF.Max(c[1].Y, c[2].Y);
        return new RectF(l, b, r - l, t - b);
    }
}
