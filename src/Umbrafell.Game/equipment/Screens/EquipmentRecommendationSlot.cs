using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>One set recommended for a hero's role: its icon in its colour; a tap names the set in a tooltip.</summary>
public sealed class EquipmentRecommendationSlot : NodeComponent
{
    public UiButton? slotButton;
    public UiImage? image;
    public EquipmentSet Set { get; private set; }

    public static EquipmentRecommendationSlot Place(Node parent, Vector2 position, float size)
    {
        var node = KitLook.Rect(parent, "Recommended", ScreenParts.TopLeft, new Vector2(size, size), position, ScreenParts.TopLeft).Node;
        var button = node.Add<UiButton>();
        var picture = node.Add<UiImage>();
        return node.Add<EquipmentRecommendationSlot>(s => { s.slotButton = button; s.image = picture; });
    }

    public void InitializeSlot(EquipmentSet set)
    {
        Set = set;
        var data = UIStyleUtil.EquipmentSetOf(set);
        if (image is not null)
        {
            image.Sprite = KitSprites.SetIcon(data);
            image.Color = UIStyleUtil.SetColor(data);
        }
        if (slotButton is null) return;
        slotButton.OnClick.RemoveAllRuntime();
        slotButton.OnClick.Add(() => SetViewSlot.ShowTooltip(Node.Get<UiRect>(), set.ToString()));
    }

    /// <summary>Fills the slots in order with the sets recommended for the role and hides the rest.</summary>
    public static void ShowFor(EquipmentRecommendationSlot[] slots, UnitType role)
    {
        var sets = UnitDataManager.Instance?.Catalogue.GetRecommendedEquipmentSetsByType(role) ?? [];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].Node.SetActive(i < sets.Length);
            if (i < sets.Length) slots[i].InitializeSlot(sets[i]);
        }
    }
}
