using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Heroes;

namespace Umbrafell.Equipment;

/// <summary>
/// What the player picked in the equipment screens: the selected slot and its piece, the picked inventory slot and
/// piece, the slot type the list is built for (kept from one hero to the next) and the piece the upgrade popup
/// works on. It holds the save's own records, never copies; the slots only carry the selection frames.
/// </summary>
public sealed class EquipmentSelectionManager
{
    public static EquipmentSelectionManager Instance { get; } = new();

    public EquipmentSlot? currentEquippedSlot;
    public EquipmentSaveData? currentEquippedData;
    public EquipmentSlot? currentInventorySlot;
    public EquipmentSaveData? currentInventoryData;
    public EquipmentType currentSelectSlotType = EquipmentType.Weapon;
    public EquipmentSaveData? upgradeEquipmentSaveData;

    /// <summary>Moves the slot frame to <paramref name="slot"/>, also when it is the current one.</summary>
    public void SelectEquippedSlot(EquipmentSlot? slot, EquipmentSaveData? data)
    {
        currentEquippedSlot?.ShowSelection(false);
        currentEquippedSlot = slot;
        currentEquippedData = data;
        slot?.ShowSelection(true);
    }

    /// <summary>Re-applies the remembered slot after a redraw.</summary>
    public void PopDownUpdateEquippedSlot(EquipmentSlot[] equipmentSlots)
    {
        int at = (int)currentSelectSlotType;
        if (at >= 0 && at < equipmentSlots.Length) SelectEquippedSlot(equipmentSlots[at], currentEquippedData);
    }

    /// <summary>Picks a list piece; picking the picked one again unpicks it.</summary>
    public void SelectInventorySlot(EquipmentSlot? slot, EquipmentSaveData? data)
    {
        // List slots are reused across redraws, so the same slot with another piece is a new pick.
        if (slot != null && ReferenceEquals(slot, currentInventorySlot) && ReferenceEquals(data, currentInventoryData))
        {
            slot.ShowSelection(false);
            currentInventorySlot = null;
            currentInventoryData = null;
            return;
        }
        currentInventorySlot?.ShowSelection(false);
        currentInventorySlot = slot;
        currentInventoryData = data;
        slot?.ShowSelection(true);
    }

    /// <summary>
    /// After the list was rebuilt, picks again the slot that shows the remembered piece (set blocks keep their
    /// pieces in their second child); the selection stays as it was when no slot shows it.
    /// </summary>
    public void PopDownUpdateEquipmentListSlot(Node? root)
    {
        if (root == null || currentInventoryData?.uniqueId is not { } id) return;
        for (int b = 0; b < root.ChildCount; b++)
        {
            var block = root.GetChild(b);
            if (!block.ActiveSelf || block.ChildCount <= 1) continue;
            var items = block.GetChild(1);
            for (int i = 0; i < items.ChildCount; i++)
            {
                var child = items.GetChild(i);
                if (!child.ActiveSelf || child.Get<EquipmentSlot>() is not { } slot) continue;
                if (slot.GetEquipmentSaveData() is { } data && string.Equals(data.uniqueId, id, StringComparison.Ordinal))
                {
                    // A reused slot may be the current one: this is a fresh pick, never an unpick.
                    currentInventorySlot?.ShowSelection(false);
                    currentInventorySlot = null;
                    SelectInventorySlot(slot, data);
                    return;
                }
            }
        }
    }

    /// <summary>The picked piece becomes the slot's piece, and nothing is picked any more.</summary>
    public void ReplaceEquipment()
    {
        currentEquippedData = currentInventoryData;
        currentInventoryData = null;
        currentInventorySlot = null;
    }

    public void RemoveEquipment()
    {
        currentEquippedData = null;
        currentEquippedSlot = null;
    }

    public void RemoveInventoryEquipment()
    {
        currentInventoryData = null;
        currentInventorySlot = null;
    }

    /// <summary>Hides both frames; what was picked stays picked.</summary>
    public void ResetSelections()
    {
        currentEquippedSlot?.ShowSelection(false);
        currentInventorySlot?.ShowSelection(false);
    }

    /// <summary>Forgets the picks of the last hero; the slot type carries over.</summary>
    public void ResetAllData()
    {
        currentEquippedSlot = null;
        currentEquippedData = null;
        currentInventorySlot = null;
        currentInventoryData = null;
    }

    /// <summary>Puts the picked piece on the selected hero at once (the slot is empty, so nothing is charged).</summary>
    public Task<bool> EquipChosenAtOnce() => EquipPicked(HeroRoster.Instance.currentUISelectUnitData, currentInventoryData);

    /// <summary>
    /// Puts <paramref name="piece"/> on the hero through the server; the slot shows it at once, and when the change
    /// does not go through the tab shows again what the save holds, with the piece still picked.
    /// </summary>
    public Task<bool> EquipPicked(UnitData? hero, EquipmentSaveData? piece)
    {
        ReplaceEquipment();
        return Settle(EquipmentWear.Instance.Equip(hero, piece), piece);
    }

    /// <summary>Takes the slot's piece off through the server; the slot shows empty at once, and the piece again when refused.</summary>
    public Task<bool> RemoveSelected(UnitData? hero, EquipmentSaveData? piece)
    {
        RemoveEquipment();
        return Settle(EquipmentWear.Instance.UnEquip(hero, piece), null);
    }

    async Task<bool> Settle(Task<bool> change, EquipmentSaveData? picked)
    {
        if (await change) return true;
        ResetFromSave(picked);
        EquipmentWear.Instance.NotifyChanged();
        return false;
    }

    /// <summary>
    /// The selected slot's piece is what the selected hero wears there by the save; <paramref name="picked"/>, when
    /// nothing else is picked and it is still stored and not that piece, is picked again.
    /// </summary>
    public void ResetFromSave(EquipmentSaveData? picked)
    {
        var save = DataManager.Instance?.saveData;
        var hero = HeroRoster.Instance.currentUISelectUnitData?.unitSaveData;
        currentEquippedData = save != null && hero != null ? EquipmentChanges.FindEquipment(save, hero.GetEquipmentUniqueId(currentSelectSlotType)) : null;
        if (save != null && currentInventoryData == null && EquipmentChanges.FindEquipment(save, picked?.uniqueId) is { } stored && !ReferenceEquals(stored, currentEquippedData))
            currentInventoryData = stored;
    }
}
