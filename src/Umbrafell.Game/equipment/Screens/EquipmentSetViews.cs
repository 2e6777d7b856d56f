using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Equipment;

/// <summary>One set icon of a <see cref="SetViewSlot"/>: its picture and the button that explains the set.</summary>
public sealed record SetSlot(UiImage? image, UiButton? button);

/// <summary>
/// The row of a hero's active set icons on its page and in its information popup: one icon per full group (a set
/// worn twice over shows twice), a blank frame when no set is complete. A tap explains the set below its icon.
/// </summary>
public sealed class SetViewSlot : NodeComponent
{
    public const float IconSize = 44, Gap = 6;

    public Node? blankSlot, setSlot;
    public SetSlot[] setSlots = [];

    /// <summary>A row of <paramref name="icons"/> icons, left to right from its top-left corner.</summary>
    public static ObjectTemplate Template(int icons = 4, float iconSize = IconSize) => new(nameof(SetViewSlot), root =>
    {
        float width = icons * iconSize + (icons - 1) * Gap;
        root.Add<UiRect>().SizeDelta = new Vector2(width, iconSize);
        var blank = KitLook.Fill(root, "Blank").Node;
        blank.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 8; i.OutlineColor = new Rgba(1f, 1f, 1f, 0.12f); i.OutlineWidth = 2; i.PointerTarget = false; });
        var row = KitLook.Fill(root, "Sets").Node;
        for (int i = 0; i < icons; i++)
        {
            var icon = KitLook.Rect(row, "Set" + i, new Vector2(0f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(i * (iconSize + Gap), 0), new Vector2(0f, 0.5f));
            icon.Node.Add<UiImage>();
            icon.Node.Add<UiButton>();
        }
        root.Add<SetViewSlot>(s => { s.blankSlot = blank; s.setSlot = row; });
    });

    // One icon per child of the row, in child order, as the row was laid out.
    protected override void OnCreated() =>
        setSlots = setSlot is null ? [] : [.. Enumerable.Range(0, setSlot.ChildCount).Select(i => setSlot.GetChild(i)).Select(c => new SetSlot(c.Get<UiImage>(), c.Get<UiButton>()))];

    public void UpdateSetIcons(IReadOnlyList<EquipmentSet> sets)
    {
        blankSlot?.SetActive(sets.Count == 0);
        setSlot?.SetActive(sets.Count > 0);
        for (int i = 0; i < setSlots.Length; i++)
        {
            var (image, button) = setSlots[i];
            button?.OnClick.RemoveAllRuntime();
            if (i >= sets.Count)
            {
                image?.Node.SetActive(false);
                continue;
            }
            var set = sets[i];
            EquipmentSetIcon.Paint(image, set);
            image?.Node.SetActive(true);
            if (button is not null && image?.Node.Get<UiRect>() is { } anchor)
                button.OnClick.Add(() => EquipmentSetIcon.ShowTooltip(anchor, set, isAbove: false));
        }
    }
}

/// <summary>A set recommended for the shown hero's role, on the heroes window; a tap explains the set below it.</summary>
public sealed class EquipmentRecommendationSlot : NodeComponent
{
    public UiButton? slotButton;
    public UiImage? image;
    UiRect? _rectTransform;

    public EquipmentSet Shown { get; private set; }

    public static ObjectTemplate Template(float size = SetViewSlot.IconSize) => new(nameof(EquipmentRecommendationSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(size, size);
        var picture = root.Add<UiImage>();
        var button = root.Add<UiButton>();
        root.Add<EquipmentRecommendationSlot>(s => { s.slotButton = button; s.image = picture; });
    });

    protected override void OnCreated() => _rectTransform = Node.Get<UiRect>();

    public void InitializeSlot(EquipmentSet set)
    {
        Shown = set;
        slotButton?.OnClick.RemoveAllRuntime();
        if (_rectTransform is { } anchor) slotButton?.OnClick.Add(() => EquipmentSetIcon.ShowTooltip(anchor, set, isAbove: false));
        EquipmentSetIcon.Paint(image, set);
    }
}

/// <summary>What every set icon of the hero screens shares: the set's icon in its colour, and its explanation.</summary>
public static class EquipmentSetIcon
{
    public static void Paint(UiImage? image, EquipmentSet set)
    {
        if (image is null) return;
        var data = UIStyleUtil.EquipmentSetOf(set);
        image.Sprite = KitSprites.SetIcon(data);
        image.Color = image.Sprite is null ? Rgba.Clear : UIStyleUtil.SetColor(data);
    }

    /// <summary>The set's name and effect, the set's identifier being its key in the set table.</summary>
    public static void ShowTooltip(UiRect anchor, EquipmentSet set, bool isAbove)
    {
        AudioManager.PlaySfx("Tooltip");
        UITooltipUtil.ShowFirstRewardTooltip(anchor, set.ToString(), "", isAbove, 0.2f, TableType.EquipmentSet);
    }
}
