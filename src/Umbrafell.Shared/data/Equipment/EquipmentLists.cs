namespace Umbrafell.Data;

/// <summary>The pieces of one set in a list of the equipment screens, in the order they are shown.</summary>
public sealed record EquipmentSetGroup(EquipmentSet Set, List<EquipmentSaveData> Items);

/// <summary>
/// The lists of the equipment screens, one group per set in ascending set order: the candidates for a hero's slot
/// and the pieces offered for sale. Sorting is stable, so pieces that compare equal keep their inventory order.
/// </summary>
public static class EquipmentLists
{
    static readonly int SetCount = Enum.GetValues<EquipmentSet>().Length;

    /// <summary>
    /// What the hero may put into the slot: pieces of that type not worn by this hero (another hero's stay listed),
    /// rings and necklaces only of the hero's amulet set; higher ranks first.
    /// </summary>
    public static List<EquipmentSetGroup> SlotCandidates(IReadOnlyList<EquipmentSaveData?>? inventory, string? heroId, EquipmentType slot, UnitAttribute attribute) =>
        Grouped(inventory, e => e.type == slot
                && !string.Equals(e.equippedUnitId, heroId, StringComparison.Ordinal)
                && (slot is not (EquipmentType.Ring or EquipmentType.Necklace) || EquipmentRules.IsSameAttributeAmulet(e.equipmentSet, attribute)),
            static (a, b) => a.type != b.type ? a.type.CompareTo(b.type) : b.rank.CompareTo(a.rank));

    /// <summary>
    /// What may be sold: pieces no hero wears, of the allowed ranks (ranks outside 1..6 count as the nearest end),
    /// of the chosen sets when <paramref name="sets"/> names any; higher ranks first, then higher levels, then by type.
    /// </summary>
    public static List<EquipmentSetGroup> SaleCandidates(IReadOnlyList<EquipmentSaveData?>? inventory, IReadOnlySet<int> ranks, IReadOnlySet<EquipmentSet>? sets = null) =>
        Grouped(inventory, e => !e.isEquipped && ranks.Contains(Math.Clamp(e.rank, 1, 6)) && (sets is not { Count: > 0 } || sets.Contains(e.equipmentSet)),
            static (a, b) => a.rank != b.rank ? b.rank.CompareTo(a.rank) : a.level != b.level ? b.level.CompareTo(a.level) : a.type.CompareTo(b.type));

    /// <summary>The gold the pieces sell for, as the server will credit it.</summary>
    public static long SalePrice(IEnumerable<EquipmentSaveData> items, SbCostData costs) =>
        items.Sum(e => EquipmentRules.SellPrice(costs, e.rank, e.rarity));

    static List<EquipmentSetGroup> Grouped(IReadOnlyList<EquipmentSaveData?>? inventory, Func<EquipmentSaveData, bool> keep, Comparison<EquipmentSaveData> order)
    {
        var result = new List<EquipmentSetGroup>();
        if (inventory == null) return result;
        var buckets = new List<(EquipmentSaveData Item, int At)>?[SetCount];
        for (int i = 0; i < inventory.Count; i++)
        {
            if (inventory[i] is not { HasData: true } e || !keep(e)) continue;
            int set = (int)e.equipmentSet;
            if (set < 0 || set >= SetCount) continue;
            (buckets[set] ??= new()).Add((e, i));
        }
        for (int set = 0; set < SetCount; set++)
        {
            if (buckets[set] is not { } bucket) continue;
            bucket.Sort((x, y) => order(x.Item, y.Item) is var c and not 0 ? c : x.At.CompareTo(y.At));
            var items = new List<EquipmentSaveData>(bucket.Count);
            foreach (var (item, _) in bucket) items.Add(item);
            result.Add(new EquipmentSetGroup((EquipmentSet)set, items));
        }
        return result;
    }
}
