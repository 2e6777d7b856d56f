using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The full-screen layer behind open tooltips: a tap anywhere else closes them.</summary>
public sealed class TooltipCloseWindow : NodeComponent
{
    protected override void OnCreated() => Node.Get<UiButton>()?.OnClick.AddTemplate(TooltipCloseButton);

    public void TooltipCloseButton() => TooltipController.Instance?.HideFirstTooltip();
}
