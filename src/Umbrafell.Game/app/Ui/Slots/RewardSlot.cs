/*
 * Fills a reward icon and wires its button to open a tooltip about that reward. Both
 * InitializedSlot overloads end in Tap, which leaves one click handler, and a click goes through
 * ShowRewardTooltip to the shared first tooltip. Each UI part is optional and skipped when null.
 */
using System.Globalization;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The reward icon of quest, arena, mail and stage rows.</summary>
public sealed class RewardSlot : NodeComponent
{
    public UiImage? itemImage;
    public UiText? amount;
    public UiButton? button;
    public UiImage? border;
    public StarSlotRoot? starSlotRoot;

    void Tap(Action action)
    {
        if (button is null) return;
        // Clearing first keeps a reused slot from also opening the tooltip of the reward it showed
        // before.
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(action);
    }

    /// <summary>
    /// The label shows rewardData.amount in compact form, while am is the count passed to the
    /// tooltip.
    /// </summary>
    public void InitializedSlot(BaseRewardData rewardData, int am)
    {
        button?.OnClick.RemoveAllRuntime();
        if (amount is not null) amount.Text = UITextUtil.FormatCompact(rewardData.amount);
        if (itemImage is not null) itemImage.Sprite = UIStyleUtil.ReturnBaseRewardSprite(rewardData);
        if (border is not null) border.Color = UIStyleUtil.ReturnBaseRewardColor(rewardData);
        starSlotRoot?.InitializedSlot(UIStyleUtil.ReturnBaseRewardRank(rewardData));
        Tap(() => ShowRewardTooltip(rewardData.rewardId, am));
    }

    /// <summary>
    /// Leaves border and stars as they were, and gives the tooltip an empty amount.
    /// </summary>
    public void InitializedSlot(Sprite? sprite, string amountText, string rewardId, TableType tableType)
    {
        button?.OnClick.RemoveAllRuntime();
        if (itemImage is not null) itemImage.Sprite = sprite;
        if (amount is not null) amount.Text = amountText;
        Tap(() => ShowRewardTooltip(rewardId, "", tableType));
    }

    public void ShowRewardTooltip(string rewardId, int am) =>
        ShowRewardTooltip(rewardId, string.Format(CultureInfo.CurrentCulture, "{0:N0}", am), TableType.Item);

    public void ShowRewardTooltip(string rewardId, string am, TableType tableType)
    {
        // Anchors to the button's rectangle, else to the slot's own; with neither, no tooltip
        // opens.
        if ((button?.Node.Get<UiRect>() ?? Node.Get<UiRect>()) is { } anchor)
            UITooltipUtil.ShowFirstRewardTooltip(anchor, rewardId, am, true, 0.2f, tableType);
    }
}
