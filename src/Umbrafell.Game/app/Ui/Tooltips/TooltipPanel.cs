using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>
/// What every tooltip panel does: invisible when enabled until placed, a bounce and a quick fade when shown,
/// a fade-out and back to its pool when hidden.
/// </summary>
public abstract class TooltipPanel : NodeComponent, ITooltip
{
    public const float BounceDuration = 0.2f;

    public FadeGroup tooltipCanvasGroup = null!;
    public UiRect rectTransform = null!;

    protected override void OnCreated()
    {
        tooltipCanvasGroup ??= Node.Get<FadeGroup>() ?? Node.Add<FadeGroup>();
        rectTransform ??= Node.Get<UiRect>()!;
    }

    protected override void OnActivated() => tooltipCanvasGroup.Alpha = 0;

    public virtual void ShowTooltip()
    {
        UIFadeUtil.RectTransformBounce(rectTransform, BounceDuration);
        UIFadeUtil.ToggleCanvasGroupFade(tooltipCanvasGroup, true);
    }

    public virtual void HideTooltip()
    {
        UIFadeUtil.ToggleCanvasGroupFade(tooltipCanvasGroup, false);
        Node.SetActive(false);
    }

    public UiRect GetRectTransform() => rectTransform;
    public FadeGroup GetCanvasGroup() => tooltipCanvasGroup;
}
