using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// A book or skull on an upgrade page: its icon, "picked / held", and minus and plus buttons that take one piece
/// more or less into the selection, never fewer than none nor more than the bag holds. A level-up book of the
/// hero's own element carries a mark, since it gives more.
/// </summary>
public sealed class ItemSlotWithCount : NodeComponent
{
    public static readonly Vector2 Size = new(180, 104);

    public UiImage? sprite, border;
    public UiButton? minusButton, plusButton;
    public UiText? amount;
    public StarSlotRoot? starSlotRoot;
    public Node? sameAttributeIcon;
    ItemData? _itemData;
    int _selectAmount;
    UnitAttribute? _attribute;
    HeroUpgradeSelectionManager? _selection;
    UnitUpgradeType _kind;

    public int SelectAmount => _selectAmount;

    public static ObjectTemplate Template() => new("ItemSlotWithCount", root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; });
        float side = Size.Y - 12;
        var iconBack = KitLook.Rect(root, "Item", new Vector2(0f, 0.5f), new Vector2(side, side), new Vector2(6, 0), new Vector2(0f, 0.5f));
        iconBack.Node.Add<UiImage>(i => { i.Sprite = KitArt.Panel(new Rgba(0.2f, 0.22f, 0.3f), new Rgba(0.1f, 0.11f, 0.16f), KitLook.Ink, 10, 0); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var icon = KitLook.Rect(iconBack.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(side * 0.74f, side * 0.74f), Vector2.Zero).Node.Add<UiImage>(i => i.PointerTarget = false);
        var frame = KitLook.Fill(iconBack.Node, "Frame").Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 10); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var stars = KitLook.StarRow(iconBack.Node, new Vector2(0.5f, 0f), new Vector2(0, side * 0.1f), 6, side * 0.16f);
        var same = KitLook.Dot(iconBack.Node, "SameAttribute", new Vector2(1f, 1f), side * 0.22f, new Vector2(-4, -4), KitLook.GoldBright);
        float left = side + 14, width = Size.X - left - 6;
        var count = ScreenParts.Text(root, "Amount", new Vector2(left, -8), new Vector2(width, 36), 22, TextAlign.MiddleCenter, bold: true);
        float button = (width - 6) / 2;
        var minus = ScreenParts.Button(root, "Minus", new Vector2(left, -52), new Vector2(button, 44), KitLook.ButtonBlue, out var minusLabel);
        minusLabel.Text = "-";
        var plus = ScreenParts.Button(root, "Plus", new Vector2(left + button + 6, -52), new Vector2(button, 44), KitLook.ButtonBlue, out var plusLabel);
        plusLabel.Text = "+";
        var slot = root.Add<ItemSlotWithCount>(s =>
        {
            s.sprite = icon; s.border = frame; s.starSlotRoot = stars; s.sameAttributeIcon = same.Node;
            s.amount = count; s.minusButton = minus; s.plusButton = plus;
        });
        minus.OnClick.Add(slot.OnClickMinus);
        plus.OnClick.Add(slot.OnClickPlus);
    });

    /// <summary>Shows a held item with the pieces of it the selection of that upgrade kind already took.</summary>
    public void InitializedSlot(ItemData itemData, HeroUpgradeSelectionManager selection, UnitUpgradeType kind)
    {
        _itemData = itemData;
        _selection = selection;
        _kind = kind;
        var entry = SpriteManager.Instance?.GetItemSprite(itemData.itemName);
        if (sprite is not null) { sprite.Sprite = entry?.sprite ?? KitSprites.Item(itemData.itemName); sprite.Color = Rgba.White; }
        if (border is not null) border.Color = entry?.borderColor ?? KitSprites.ItemFrameColor(itemData.itemName);
        if (itemData.itemType == ItemType.RankSkullUnit) starSlotRoot?.InitializedSlot(itemData.rank);
        else starSlotRoot?.RankZero();
        _attribute = UpgradeRules.LevelUpBookAttribute(itemData.itemName);
        sameAttributeIcon?.SetActive(kind == UnitUpgradeType.LevelUp && _attribute is { } book && book == selection.Target()?.UnitBaseStat.attribute);
        UpdateFromSelection();
    }

    public ItemData? GetItemData() => _itemData;

    public void UpdateAmountText()
    {
        if (amount is not null) amount.Text = string.Format("{0} / {1}", _selectAmount, _itemData?.count ?? 0);
    }

    /// <summary>One piece more, up to the bag's count, unless the selection is full (then its message).</summary>
    public void OnClickPlus()
    {
        AudioManager.PlaySfx("Tooltip");
        if (_itemData is not { } item || _selection is not { } m || _selectAmount >= item.count) return;
        if (HeroUpgradeListSlot.RefusalOf(m, _kind) is { } refusal)
        {
            UISystemMessageUtil.ShowSystemMessage(refusal);
            return;
        }
        var piece = new ItemData(item.itemName, 1, item.rank, item.itemType);
        switch (_kind)
        {
            case UnitUpgradeType.LevelUp: m.levelSelection.UpdateLevelUpBookSelection(true, piece); break;
            case UnitUpgradeType.SkillUp: m.skillSelection.UpdateSkillUpBookSelection(true, piece); break;
            case UnitUpgradeType.RankUp: m.rankSelection.UpdateRankUpSkullSelection(true, piece); break;
        }
        UpdateFromSelection();
    }

    /// <summary>One piece less, down to none.</summary>
    public void OnClickMinus()
    {
        AudioManager.PlaySfx("Tooltip");
        if (_itemData is not { } item || _selection is not { } m || _selectAmount <= 0) return;
        // The selection holds its own entries; one of this item's goes back.
        if (m.MaterialItems(_kind).FirstOrDefault(p => p.itemName == item.itemName) is not { } piece) return;
        switch (_kind)
        {
            case UnitUpgradeType.LevelUp: m.levelSelection.UpdateLevelUpBookSelection(false, piece); break;
            case UnitUpgradeType.SkillUp: m.skillSelection.UpdateSkillUpBookSelection(false, piece); break;
            case UnitUpgradeType.RankUp: m.rankSelection.UpdateRankUpSkullSelection(false, piece); break;
        }
        UpdateFromSelection();
    }

    /// <summary>The count follows the pieces of this item the selection holds, whatever it took or refused.</summary>
    void UpdateFromSelection()
    {
        if (_itemData is null || _selection is null) return;
        _selectAmount = _selection.MaterialItems(_kind).Count(p => p.itemName == _itemData.itemName);
        UpdateAmountText();
    }
}
