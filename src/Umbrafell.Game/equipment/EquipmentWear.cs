using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Heroes;

namespace Umbrafell.Equipment;

/// <summary>
/// Putting a piece on a hero and taking it off, through the server first: only an accepted change is applied to
/// the save, with the shared rule the server used, so the removal cost is charged exactly when the server charged
/// it. The hero's blocks and sets follow. (The stat lines themselves are added by <see cref="Data.EquipmentEquip"/>.)
/// </summary>
public sealed class EquipmentWear : IEquipmentRules
{
    public static EquipmentWear Instance { get; } = new();

    /// <summary>Raised after an accepted change was applied, or a refused one put back, so the open equipment screens redraw.</summary>
    public Action? Changed { get; set; }

    /// <summary>Tells every listener; one that fails is logged and never keeps the others (or the change) from going on.</summary>
    public void NotifyChanged()
    {
        if (Changed is not { } changed) return;
        foreach (var listener in changed.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception e) { Foundation.Logging.Log.Error("[Equipment] A screen failed to redraw: " + e.Message); }
        }
    }

    static long RemoveCost => UnitDataManager.Instance?.Data.costs.equipmentRemoveCost ?? 0;

    static UnitAttribute AttributeOf(string unitName) =>
        UnitDataManager.Instance?.GetBaseDataForUnit(unitName)?.unitBaseData.unitBaseStat is { } stat ? stat.attribute : UnitAttribute.Neutral;

    void IEquipmentRules.Equip(UnitData unitData, EquipmentSaveData equipment) => _ = Equip(unitData, equipment);

    void IEquipmentRules.UnEquip(UnitData unitData, EquipmentSaveData equipment) => _ = UnEquip(unitData, equipment);

    /// <summary>Equips the piece; a piece already in the slot comes off for the removal cost. True when applied.</summary>
    public Task<bool> Equip(UnitData? unitData, EquipmentSaveData? equipment) =>
        Run(unitData, equipment, "Equip", remove: false);

    /// <summary>Takes the piece off for the removal cost; without the gold the player is told and nothing is sent.</summary>
    public Task<bool> UnEquip(UnitData? unitData, EquipmentSaveData? equipment)
    {
        if (!EconomyManager.CanAffordGold((int)Math.Min(int.MaxValue, RemoveCost)))
        {
            UISystemMessageUtil.ShowSystemMessage("Currency_NotEnough_Gold");
            return Task.FromResult(false);
        }
        return Run(unitData, equipment, "UnEquip", remove: true);
    }

    async Task<bool> Run(UnitData? unitData, EquipmentSaveData? equipment, string label, bool remove)
    {
        if (unitData?.unitSaveData?.uniqueId is not { Length: > 0 } unitId || equipment?.uniqueId is not { Length: > 0 } equipId) return false;
        using var overlay = EquipmentOverlay.Show();
        bool applied = false;
        try
        {
            var (reply, _) = remove ? await ServerEquipmentApi.UnEquipAsync(unitId, equipId) : await ServerEquipmentApi.EquipAsync(unitId, equipId);
            if (reply is not { Ok: true })
            {
                UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
                return false;
            }
            if (DataManager.Instance?.saveData is not { } save) return false;
            // A piece moved off another hero changes that hero too.
            var previousWearer = !remove && EquipmentChanges.FindEquipment(save, equipId) is { isEquipped: true, equippedUnitId: { Length: > 0 } wearer }
                && !string.Equals(wearer, unitId, StringComparison.Ordinal) ? wearer : null;
            var before = new List<(string Id, List<EquipmentSaveData> Worn)> { (unitId, WornBy(save, unitId)) };
            if (previousWearer != null) before.Add((previousWearer, WornBy(save, previousWearer)));
            applied = LocalSnapshotStore.ApplyServerChange(reply.SaveVersion, label, () =>
            {
                var result = remove
                    ? EquipmentChanges.Unequip(save, unitId, equipId, RemoveCost)
                    : EquipmentChanges.Equip(save, unitId, equipId, RemoveCost, AttributeOf);
                return result.Ok;
            });
            if (applied)
            {
                foreach (var (id, worn) in before)
                    if ((id == unitId ? unitData : HeroRoster.FindUnitDataById(id)) is { } unit) Refresh(unit, worn, WornBy(save, id));
                EconomyManager.NotifyCurrencyChanged();
                NotifyChanged();
            }
            return applied;
        }
        finally
        {
            if (!applied && DataManager.Instance != null) LocalSnapshotStore.SavePayload(label);
        }
    }

    static List<EquipmentSaveData> WornBy(SaveData save, string unitId) =>
        save.FindUnitSaveDataByUniqueId(unitId) is { } hero
            ? UnitSaveData.SlotOrder.Select(t => EquipmentChanges.FindEquipment(save, hero.GetEquipmentUniqueId(t))).OfType<EquipmentSaveData>().ToList()
            : [];

    /// <summary>The runtime hero loses the lines of what came off, gains those of what went on, and counts its sets again.</summary>
    internal static void Refresh(UnitData unit, List<EquipmentSaveData> before, List<EquipmentSaveData> after)
    {
        foreach (var e in before.Where(b => !after.Contains(b))) Data.EquipmentEquip.RemoveEquipmentStats(unit, e);
        foreach (var e in after.Where(a => !before.Contains(a))) Data.EquipmentEquip.AddEquipmentStats(unit, e);
        unit.RefreshEquippedSets(false);
    }
}
