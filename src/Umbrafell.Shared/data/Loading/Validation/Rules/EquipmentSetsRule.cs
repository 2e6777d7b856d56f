/*
 * Matches the set list by position with the values of EquipmentSet, leaving out None, and then
 * checks the pieces inside each set that stands in its right place.
 */
namespace Umbrafell.Data;

/// <summary>The equipment sets: one per set in order, each holding its slots in slot order and one rarity.</summary>
internal sealed class EquipmentSetsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var sets = data.equipmentSets.equipmentDatas;
        var expected = Enum.GetValues<EquipmentSet>().Where(s => s != EquipmentSet.None).ToArray();
        if (sets.Count != expected.Length) ctx.Fail(StaticDataLoader.EquipmentSetsFile, "equipmentDatas", $"must hold {expected.Length} sets in order");
        // The smaller count keeps both indexes in range when the list is too short or too long;
        // the count failure above covers the rest.
        for (int i = 0; i < Math.Min(sets.Count, expected.Length); i++)
        {
            var set = sets[i];
            string entry = $"equipmentDatas[{i}] {set?.setName}";
            // A set left out in the middle shifts those after it, so each of them fails here and
            // its pieces are not examined.
            if (set == null || set.setName != expected[i]) { ctx.Fail(StaticDataLoader.EquipmentSetsFile, entry, $"must be {expected[i]}"); continue; }
            var types = EquipmentTables.IsAmuletSet(set.setName)
                ? new[] { EquipmentType.Ring, EquipmentType.Necklace }
                : new[] { EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Boots, EquipmentType.Helmet, EquipmentType.Gloves };
            // The length is compared first, so types[k] stays in range. Distinct leaves one value
            // when the pieces share a rarity; a mix of two gives 2 and fails.
            if (set.datas.Length != types.Length || set.datas.Where((p, k) => p == null || p.type != types[k] || p.equipmentSet != set.setName).Any()
                || set.datas.Select(p => p?.rarity).Distinct().Count() != 1 || set.datas.Any(p => p?.rarity == Rarity.None))
                ctx.Fail(StaticDataLoader.EquipmentSetsFile, entry, "needs its pieces in type order, each of this set and one rarity other than None");
        }
    }
}
