using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>Turns a stored hero into the reference the upgrade requests send: its id and the pieces it really wears.</summary>
public static class UnitRefUtil
{
    /// <summary>The equipment by id (ordinal; a later record of an id wins); built once per click.</summary>
    public static Dictionary<string, EquipmentSaveData> BuildEquipLookup(IEnumerable<EquipmentSaveData?>? items)
    {
        var map = new Dictionary<string, EquipmentSaveData>(StringComparer.Ordinal);
        foreach (var item in items ?? [])
            if (item?.uniqueId is { Length: > 0 } id) map[id] = item;
        return map;
    }

    /// <summary>Each worn piece once, in slot order, only when the inventory holds it; null when nothing is left.</summary>
    public static List<EquipRef>? BuildEquippedRefs(UnitSaveData? unit, IReadOnlyDictionary<string, EquipmentSaveData>? lookup)
    {
        if (unit == null || lookup == null) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var refs = new List<EquipRef>();
        foreach (var slot in UnitSaveData.SlotOrder)
        {
            var id = unit.GetEquipmentUniqueId(slot);
            if (string.IsNullOrEmpty(id) || !seen.Add(id) || !lookup.TryGetValue(id, out var item) || string.IsNullOrEmpty(item.uniqueId)) continue;
            refs.Add(new EquipRef { Uid = item.uniqueId });
        }
        return refs.Count == 0 ? null : refs;
    }

    public static UnitRef? ToUnitRef(UnitSaveData? unit, IReadOnlyDictionary<string, EquipmentSaveData>? lookup) =>
        unit == null ? null : new UnitRef { Uid = unit.uniqueId ?? "", Equipped = BuildEquippedRefs(unit, lookup) };

    /// <summary>As <see cref="ToUnitRef"/>, but a skull's stand-in hero is null: the skull itself travels as an item.</summary>
    public static UnitRef? ToUnitRefRankUp(UnitSaveData? unit, IReadOnlyDictionary<string, EquipmentSaveData>? lookup) =>
        unit != null && UpgradeRules.IsSkull(string.IsNullOrEmpty(unit.unitName) ? unit.uniqueId ?? "" : unit.unitName) ? null : ToUnitRef(unit, lookup);
}
