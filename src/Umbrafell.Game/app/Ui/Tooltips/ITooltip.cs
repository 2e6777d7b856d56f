using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A tooltip panel the controller places, shows and hides.</summary>
public interface ITooltip
{
    void ShowTooltip();
    void HideTooltip();
    UiRect GetRectTransform();
    FadeGroup GetCanvasGroup();
}
