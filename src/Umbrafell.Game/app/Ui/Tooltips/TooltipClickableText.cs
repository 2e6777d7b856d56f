/*
 * Turns taps on links inside a description into second-level tooltips. A click goes to HandleTap,
 * which finds the link under the point, cleans its visible text and passes it with the link's id
 * to ShowSecondTooltip. That method closes or opens a panel depending on what TooltipController
 * currently holds.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A description text whose links open a second-level tooltip; a second tap on the same text closes it.</summary>
public sealed class TooltipClickableText : NodeComponent, IPointerClickHandler
{
    public UiText? descriptionText;
    ViewCamera? _uiCamera;
    bool _enabledOnce;

    protected override void OnCreated()
    {
        descriptionText ??= Node.Get<UiText>();
        // The text must be a pointer target to receive the clicks this component handles.
        if (descriptionText is not null) descriptionText.PointerTarget = true;
    }

    protected override void OnActivated()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        // The camera is looked up on the first activation only. On an overlay canvas it stays
        // null, and the conversions below get null.
        if (UICanvasUtil.GetCurrentSceneUICanvas() is { Mode: not CanvasMode.Overlay } canvas) _uiCamera = canvas.WorldCamera;
    }

    public void OnPointerClick(PointerEvent eventData) => HandleTap(eventData.Position);

    /// <summary>A tap at a screen point.</summary>
    public void HandleTap(Vector2 screen)
    {
        var controller = TooltipController.Instance;
        // Runs before the link lookup, so with no first tooltip open, a second one closes wherever
        // in the text the tap lands.
        controller?.SoloShowSecondTooltip();
        if (descriptionText?.FindLinkAt(screen, _uiCamera) is not { } link) return;
        var text = TmpSanitizer.StripPua(TmpSanitizer.StripTags(link.VisibleText));
        ShowSecondTooltip(screen, text, link.Id);
    }

    public void ShowSecondTooltip(Vector2 screen, string linkText, string linkID)
    {
        var controller = TooltipController.Instance;
        if (controller is null || descriptionText is null) return;
        var rect = descriptionText.Rect;
        rect.ScreenToLocal(screen, _uiCamera, out var local);
        var world = rect.LocalToWorld(local);
        // The open tooltip belongs to this same text, so the tap closes it, even when it hit
        // another link.
        if (controller.ActiveTooltipSecond is not null && ReferenceEquals(controller.tooltipTargetTransformSecond, rect.Node))
        {
            controller.HideSecondTooltip();
            return;
        }
        // A tooltip opened from a different text stays, and no new one opens over it.
        if (controller.ActiveTooltipSecond is null)
            UITooltipUtil.ShowSecondTooltip(rect, world, linkText, linkID, true, 0.2f);
    }

    /// <summary>
    /// Gives the world point of a tap without opening anything, or zero when there is no text.
    /// </summary>
    public Vector2 GetClickPositionInText(Vector2 screen)
    {
        if (descriptionText is null) return Vector2.Zero;
        descriptionText.Rect.ScreenToLocal(screen, _uiCamera, out var local);
        return descriptionText.Rect.LocalToWorld(local);
    }
}
