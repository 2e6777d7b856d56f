/*
 * Fills one reusable icon slot from an item, a reward, a hero or an equipment set. The
 * InitializedSlot overloads write the picture, frame colour, amount and stars, then replace the
 * tap action. Item, reward and set taps end in the private ShowRewardTooltip, while hero taps open
 * the hero's information. The widget fields must be assigned before filling, as
 * KitTemplates.ItemSlot does; a missing one is skipped.
 */
using System.Globalization;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>An item, hero or equipment-set icon with amount, frame and stars; a tap explains it.</summary>
public sealed class ItemSlotBasic : NodeComponent
{
    public UiImage? sprite;
    public UiImage? border;
    public UiText? amountText;
    public StarSlotRoot? starSlot;
    public Node? equipmentStar;
    public UiText? equipmentRankText;
    public UiButton? button;
    public UiRect? rectTransform;

    void Tap(Action action)
    {
        if (button is null) return;
        // Old handlers go first; otherwise a refilled slot would also open what it showed before.
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(action);
    }

    void Amount(string? text)
    {
        if (amountText is null) return;
        // Null hides the text node, while an empty string keeps it active but blank.
        amountText.Node.SetActive(text is not null);
        amountText.Text = text ?? "";
    }

    void ItemArt(string itemName)
    {
        var entry = SpriteManager.Instance?.GetItemSprite(itemName);
        if (sprite is not null)
        {
            // Falls back to the kit's art by name when there is no sprite manager, no entry, or an
            // entry without a sprite.
            sprite.Sprite = entry?.sprite ?? KitSprites.Item(itemName);
            sprite.Color = Rgba.White;
        }
        if (border is not null) border.Color = entry?.borderColor ?? KitSprites.ItemFrameColor(itemName);
    }

    public void InitializedSlot(string itemName, string amount, int rank)
    {
        starSlot?.InitializedSlot(rank);
        equipmentStar?.SetActive(false);
        ItemArt(itemName);
        // Only the exact text "0" is blanked on the slot; the tooltip still receives "0".
        Amount(amount == "0" ? "" : amount);
        Tap(() => ShowRewardTooltip(itemName, amount));
    }

    /// <summary>A reward of any kind: its own art and frame, a compact amount (none for a hero or a piece), its rank.</summary>
    public void InitializedSlot(BaseRewardData reward)
    {
        starSlot?.InitializedSlot(UIStyleUtil.ReturnBaseRewardRank(reward));
        equipmentStar?.SetActive(false);
        if (sprite is not null)
        {
            sprite.Sprite = UIStyleUtil.ReturnBaseRewardSprite(reward);
            sprite.Color = UIStyleUtil.ReturnBaseRewardSpriteColor(reward);
        }
        if (border is not null) border.Color = UIStyleUtil.ReturnBaseRewardColor(reward);
        Amount(reward.rewardType is ItemType.Unit or ItemType.Equipment ? "" : UITextUtil.FormatCompact(reward.amount));
        // The tooltip gets the full number while the slot shows the compact one. Gold is grouped
        // by culture, so 12500 reads "12,500" in English; other rewards read "12500".
        string shown = string.Format(CultureInfo.CurrentCulture, reward.rewardType == ItemType.Gold ? "{0:N0}" : "{0}", reward.amount);
        Tap(() => ShowRewardTooltip(reward.rewardId, shown, TableType.Item));
    }

    public void InitializedSlot(string itemName, int amount)
    {
        starSlot?.RankZero();
        equipmentStar?.SetActive(false);
        ItemArt(itemName);
        Amount(UITextUtil.FormatCompact(amount));
        Tap(() => ShowRewardTooltip(itemName, amount, TableType.Item));
    }

    /// <summary>
    /// The rank sets only the stars; the frame follows the hero's own rarity. Both numbers are
    /// ints, so swapping rank and amount still compiles.
    /// </summary>
    public void InitializedSlot(string unitName, int rank, int amount)
    {
        starSlot?.InitializedSlot(rank);
        var definition = UnitDataManager.Instance?.GetBaseDataForUnit(unitName);
        if (sprite is not null)
        {
            sprite.Sprite = KitSprites.Portrait(definition) ?? KitSprites.Portrait(unitName);
            sprite.Color = Rgba.White;
        }
        if (border is not null) border.Color = UIStyleUtil.ReturnRarityColor(Math.Clamp((int)(definition?.unitBaseData.unitBaseStat?.rarity ?? Rarity.Common), 1, 6));
        Amount(string.Format("{0}", amount));
        Tap(() =>
        {
            AudioManager.PlaySfx("Tooltip");
            UIUnitInformationUtil.OpenUnitInfoDefault(unitName);
        });
    }

    public void InitializedSlot(EquipmentSet set, string rankRangeText, int index, bool setIcon)
    {
        starSlot?.RankZero();
        equipmentStar?.SetActive(true);
        if (equipmentRankText is not null) equipmentRankText.Text = rankRangeText;
        Amount(null);
        var data = UIStyleUtil.EquipmentSetOf(set);
        var color = UIStyleUtil.SetColor(data);
        if (sprite is not null)
        {
            // The index matters only for a single piece; the set icon ignores it and takes the
            // set's colour as its tint.
            sprite.Sprite = setIcon ? KitSprites.SetIcon(data) : KitSprites.SetPiece(data, index);
            sprite.Color = setIcon ? color : Rgba.White;
        }
        if (border is not null) border.Color = color;
        Tap(() => ShowRewardTooltip(set.ToString(), 1, TableType.EquipmentSet));
    }

    public void InitializedSlot(EquipmentSet set, string rankRangeText, int index) =>
        InitializedSlot(set, rankRangeText, index, index >= 6);

    public void InitializedSlot(BaseStatAndSkillData baseData)
    {
        equipmentStar?.SetActive(false);
        var rank = baseData.unitBaseData.unitBaseStat?.baseRank ?? 1;
        if (sprite is not null)
        {
            sprite.Sprite = KitSprites.Portrait(baseData);
            sprite.Color = Rgba.White;
        }
        // Only the frame's rank is clamped: a baseRank of 0 gets the frame colour of 1, but the
        // stars receive 0.
        if (border is not null) border.Color = UIStyleUtil.ReturnRarityColor(Math.Clamp(rank, 1, 6));
        Amount("");
        starSlot?.InitializedSlot(rank);
        Tap(() =>
        {
            AudioManager.PlaySfx("Tooltip");
            UIUnitInformationUtil.OpenUnitInfoDefault(baseData);
        });
    }

    public void ShowRewardTooltip(string rewardId, int amount, TableType tableType) =>
        ShowRewardTooltip(rewardId, string.Format(CultureInfo.CurrentCulture, "{0:N0}", amount), tableType);

    public void ShowRewardTooltip(string rewardId, string amount) => ShowRewardTooltip(rewardId, amount, TableType.Item);

    void ShowRewardTooltip(string rewardId, string amount, TableType tableType)
    {
        // Uses the assigned rectangle, else the node's own; with neither, no tooltip opens.
        var anchor = rectTransform ?? Node.Get<UiRect>();
        if (anchor is null) return;
        UITooltipUtil.ShowFirstRewardTooltip(anchor, rewardId, amount, true, 0.2f, tableType);
    }
}
