using Umbrafell.Data;
using Umbrafell.Heroes;

namespace Umbrafell.Equipment;

/// <summary>
/// What the player picked in the equipment screens: the selected slot's piece, the picked inventory piece, the slot
/// type the list is built for (kept from one hero to the next) and the piece the upgrade popup works on. It holds
/// the save's own records, never copies.
/// </summary>
public sealed class EquipmentSelectionManager
{
    public static EquipmentSelectionManager Instance { get; } = new();

    public EquipmentSaveData? currentEquippedData;
    public EquipmentSaveData? currentInventoryData;
    public EquipmentType currentSelectSlotType = EquipmentType.Weapon;
    public EquipmentSaveData? upgradeEquipmentSaveData;

    /// <summary>The picked piece becomes the slot's piece, and nothing is picked any more.</summary>
    public void ReplaceEquipment()
    {
        currentEquippedData = currentInventoryData;
        currentInventoryData = null;
    }

    public void RemoveEquipment() => currentEquippedData = null;

    public void RemoveInventoryEquipment() => currentInventoryData = null;

    public void ResetAllData()
    {
        currentEquippedData = null;
        currentInventoryData = null;
    }

    /// <summary>Puts the picked piece on the selected hero at once (the slot is empty, so nothing is charged).</summary>
    public Task<bool> EquipChosenAtOnce()
    {
        var hero = UnitManager.Instance.currentUISelectUnitData;
        var piece = currentInventoryData;
        ReplaceEquipment();
        return EquipmentWear.Instance.Equip(hero, piece);
    }
}
