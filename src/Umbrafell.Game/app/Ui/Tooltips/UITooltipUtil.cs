/*
 * Each public method but ShowFirstTooltip takes an InformationTooltip from the pool, fills it
 * through the initializer for its kind of content, then has it shown. First-level tooltips go
 * through ShowFirstTooltip, which moves the panel under the controller's first layer, records the
 * target and lets the controller place it against a rect. ShowSecondTooltip does the same steps
 * itself with the second layer and target, and places by a world position. A TooltipController
 * must be registered, otherwise showing throws.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Entry points that take a tooltip panel from the pool, fill it and hand it to the controller.</summary>
public static class UITooltipUtil
{
    static TooltipController Controller =>
        TooltipController.Instance ?? throw new InvalidOperationException("No TooltipController is registered in this scene.");

    public static void ShowFirstTooltip(Node tooltipObject, Node? target, UiRect? anchor, bool isAbove, float yOffset)
    {
        var controller = Controller;
        // The component is checked before the parent or target changes, so a node without an
        // ITooltip throws and leaves the controller as it was.
        var tooltip = tooltipObject.Get<ITooltip>() ?? throw new InvalidOperationException($"\"{tooltipObject.Name}\" is no tooltip");
        if (controller.firstTooltipRectTransform is { } layer) tooltipObject.SetParent(layer.Node, ParentMode.KeepLocal);
        controller.tooltipTargetTransformFirst = target;
        // The rect to place against is the given anchor, else the target's own rect, else the
        // tooltip's rect, so a call with neither target nor anchor still passes one.
        controller.ShowTooltip(tooltip, anchor ?? target?.Get<UiRect>() ?? tooltip.GetRectTransform(), yOffset, isAbove);
    }

    static InformationTooltip SpawnInformation() =>
        ObjectPooler.SpawnFromPool<InformationTooltip>(PoolObject.InformationTooltip, Vector2.Zero);

    public static void ShowGachaRateTooltip(UiRect anchor, string unitName, string message, bool isAbove, float yOffset)
    {
        var tooltip = SpawnInformation();
        tooltip.InitializeTooltipGachaRate(unitName, message);
        ShowFirstTooltip(tooltip.Node, anchor.Node, anchor, isAbove, yOffset);
    }

    public static void ShowInformationTooltip(UiRect anchor, string title, string message, bool isAbove, float yOffset)
    {
        var tooltip = SpawnInformation();
        tooltip.InitializeTooltipText(title, message);
        ShowFirstTooltip(tooltip.Node, anchor.Node, anchor, isAbove, yOffset);
    }

    public static void ShowGachaRewardRateTooltip(UiRect anchor, string message, bool isAbove, float yOffset)
    {
        var tooltip = SpawnInformation();
        tooltip.InitializeTooltipRewardGachaRate(message);
        ShowFirstTooltip(tooltip.Node, anchor.Node, anchor, isAbove, yOffset);
    }

    public static void ShowFirstRewardTooltip(UiRect anchor, string rewardId, string amount, bool isAbove, float yOffset, TableType tableType)
    {
        var tooltip = SpawnInformation();
        tooltip.InitializeRewardTooltip(rewardId, amount, tableType);
        ShowFirstTooltip(tooltip.Node, anchor.Node, anchor, isAbove, yOffset);
    }

    /// <summary>
    /// The anchor is only recorded as the second target here; the position handed on is
    /// worldPosition.
    /// </summary>
    public static void ShowSecondTooltip(UiRect anchor, Vector2 worldPosition, string linkText, string linkId, bool isAbove, float yOffset)
    {
        // Reading the controller first means a missing one throws before a tooltip is taken from
        // the pool.
        var controller = Controller;
        var tooltip = SpawnInformation();
        tooltip.InitializeTooltip(linkText, linkId);
        if (controller.secondTooltipRectTransform is { } layer) tooltip.Node.SetParent(layer.Node, ParentMode.KeepLocal);
        controller.tooltipTargetTransformSecond = anchor.Node;
        controller.ShowSecondTooltip(tooltip, worldPosition, yOffset, isAbove);
    }
}
