using System.Numerics;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// The selected hero's eight worn slots on its status page; a tap opens the equipment tab on that slot. A new hero
/// starts the tab's picks afresh (the slot type carries over), and the slots follow every accepted change.
/// </summary>
public sealed class HeroEquipmentSlots : NodeComponent
{
    public const float Size = 84, Gap = 8;

    public EquipmentSlot[] equipmentSlots = [];
    UnitData? _shownHero;
    bool _dirty = true;

    /// <summary>Two columns of four, from <paramref name="position"/> (top-left) in <paramref name="parent"/>.</summary>
    public static HeroEquipmentSlots Place(Node parent, Vector2 position)
    {
        var slots = new EquipmentSlot[8];
        var template = EquipmentSlot.Template(Size);
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = ScreenParts.Place<EquipmentSlot>(template, parent, position + new Vector2(i % 2 * (Size + Gap), -(i / 2) * (Size + Gap)));
            slots[i].slotType = (EquipmentType)i;
            slots[i].Node.Name = "Worn" + (EquipmentType)i;
        }
        var row = parent.Add<HeroEquipmentSlots>(r => r.equipmentSlots = slots);
        return row;
    }

    protected override void OnActivated()
    {
        _dirty = true;
        EquipmentWear.Instance.Changed += MarkDirty;
    }

    protected override void OnDeactivated() => EquipmentWear.Instance.Changed -= MarkDirty;

    protected override void OnDestroyed() => EquipmentWear.Instance.Changed -= MarkDirty;

    void MarkDirty()
    {
        if (IsDestroyed) EquipmentWear.Instance.Changed -= MarkDirty;
        else _dirty = true;
    }

    protected override void OnFrame()
    {
        var hero = HeroRoster.Instance.currentUISelectUnitData;
        if (!_dirty && ReferenceEquals(hero, _shownHero)) return;
        if (!ReferenceEquals(hero, _shownHero)) StartHero(hero);
        _dirty = false;
        _shownHero = hero;
        Redraw(hero);
    }

    static EquipmentSaveData? Worn(UnitData? hero, EquipmentType type) =>
        hero?.unitSaveData is { } record && DataManager.Instance?.saveData is { } save ? EquipmentChanges.FindEquipment(save, record.GetEquipmentUniqueId(type)) : null;

    /// <summary>Another hero: nothing picked, and the remembered slot holds what this hero wears there.</summary>
    static void StartHero(UnitData? hero)
    {
        var selection = EquipmentSelectionManager.Instance;
        selection.ResetAllData();
        selection.currentEquippedData = Worn(hero, selection.currentSelectSlotType);
    }

    public void Redraw(UnitData? hero)
    {
        for (int i = 0; i < equipmentSlots.Length; i++)
        {
            var type = (EquipmentType)i;
            var worn = Worn(hero, type);
            equipmentSlots[i].SetEquipSlot(worn, type, () => Open(type, worn));
        }
    }

    /// <summary>The tab opens with this slot selected.</summary>
    public static void Open(EquipmentType type, EquipmentSaveData? worn)
    {
        var selection = EquipmentSelectionManager.Instance;
        selection.currentSelectSlotType = type;
        selection.currentEquippedData = worn is { HasData: true } ? worn : null;
        selection.RemoveInventoryEquipment();
        StateChanger.Open(LobbyScreens.HeroWindowEquipmentState);
    }
}
