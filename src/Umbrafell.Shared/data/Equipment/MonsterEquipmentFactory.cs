/*
 * Builds the six gear items an enemy wears from an EquipData, with no random rolls: the same set,
 * rank and level give the same stat lines. CreateMonsterEquipmentSaveDatas loops over the types,
 * and for each one an item is created at level 0, raised to its real level, then bound to the
 * monster's save record. Raising the level also rewrites both the primary and sub lines and
 * applies the item's stats to the monster. Value tables come from the monster's Context.
 */
namespace Umbrafell.Data;

/// <summary>
/// The fixed equipment of enemies: six items per enemy of the stage's set, rank and level, with a fixed
/// endurance primary line and one fixed sub line per four levels. The items are never stored.
/// </summary>
public static class MonsterEquipmentFactory
{
    public static readonly EquipmentType[] MonsterEquipTypes =
    {
        EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor,
        EquipmentType.Helmet, EquipmentType.Gloves, EquipmentType.Boots,
    };

    public const int ServerMaxLevel = 16;
    /// <summary>
    /// Must not exceed the length of FixedSubStatOrder, which is indexed up to this count. At the
    /// top level, 16 / 4 gives exactly 4 lines.
    /// </summary>
    public const int MaxSubStatCount = 4;
    public const int SubStatThresholdLevel = 4;
    public const string FixedPrimaryStatName = "Endurance";
    public static readonly string[] FixedSubStatOrder = { "EvasionRate", "AccuracyRate", "SkillRate", "Strength" };

    public static List<EquipmentSaveData> CreateMonsterEquipmentSaveDatas(UnitData? monster, EquipData? equipData)
    {
        // A null monster or equipData yields an empty list, not null. A monster without
        // unitSaveData also ends with an empty list, because each item then comes back null.
        var items = new List<EquipmentSaveData>(MonsterEquipTypes.Length);
        if (monster == null || equipData == null) return items;
        foreach (var type in MonsterEquipTypes)
        {
            var item = CreateMonsterEquipmentSaveData(monster, equipData, type);
            if (item != null) items.Add(item);
        }
        // The recount looks in the player's inventory, where monster items never are: monsters end with no set bonus.
        monster.RefreshEquippedSetsCount(false);
        return items;
    }

    /// <summary>
    /// Tests the enum's number, so renumbering EquipmentType changes which types pass.
    /// </summary>
    public static bool IsSupportedMonsterEquipType(EquipmentType type) => (int)type >= 0 && (int)type <= 5;

    public static EquipmentSaveData? CreateMonsterEquipmentSaveData(UnitData? monster, EquipData? equipData, EquipmentType type)
    {
        if (monster?.unitSaveData == null || equipData == null || !IsSupportedMonsterEquipType(type)) return null;
        // Rank is clamped here because it later selects the table row. The level 0 and the zero
        // Strength line last only until the next call, which sets the level and renames the line
        // to Endurance.
        var item = new EquipmentSaveData(equipData.equipmentSet, type, Math.Clamp(equipData.rank, 1, 6), 0, Rarity.Common,
            new SubStat("Strength", 0f));
        ApplyMonsterEquipmentLevelLocal(monster, item, Math.Clamp(equipData.level, 0, ServerMaxLevel));
        BindEquipmentToMonsterSave(monster, item);
        return item;
    }

    /// <summary>
    /// Links both ways: the monster's save gets the item's id for that type, and the item gets the
    /// monster's id. The item's stats are not touched here.
    /// </summary>
    public static void BindEquipmentToMonsterSave(UnitData monster, EquipmentSaveData equipment)
    {
        if (monster?.unitSaveData == null || equipment == null) return;
        monster.unitSaveData.SetEquipmentUniqueId(equipment.type, equipment.uniqueId);
        equipment.isEquipped = true;
        equipment.equippedUnitId = monster.unitSaveData.uniqueId;
    }

    public static void ApplyMonsterEquipmentLevelLocal(UnitData? monster, EquipmentSaveData? equipment, int targetLevel)
    {
        if (monster == null || equipment == null) return;
        // Removal must come before the level and lines change, so that it sees the lines as they
        // were last applied. Adding comes last, once the new lines are complete.
        EquipmentEquip.RemoveEquipmentStats(monster, equipment);
        equipment.level = Math.Clamp(targetLevel, 0, ServerMaxLevel);
        ApplyFixedPrimaryStat(monster.Context.EquipmentTables, equipment);
        RebuildFixedSubStats(monster.Context.EquipmentTables, equipment);
        EquipmentEquip.AddEquipmentStats(monster, equipment);
    }

    /// <summary>
    /// Reads rank and level from the item, so the level must be set first. An existing primary line
    /// is changed in place, so holders of that SubStat see the new name and amount.
    /// </summary>
    public static void ApplyFixedPrimaryStat(EquipmentTables? tables, EquipmentSaveData equipment)
    {
        float value = EquipmentDataInitializer.ReadTable(tables?.amountBaseValue, FixedPrimaryStatName, equipment.rank, equipment.level);
        value = MathF.Round(value, MidpointRounding.ToEven);
        if (equipment.primaryStats == null) equipment.primaryStats = new SubStat(FixedPrimaryStatName, value);
        else
        {
            equipment.primaryStats.subStatName = FixedPrimaryStatName;
            equipment.primaryStats.amount = value;
        }
    }

    public static void RebuildFixedSubStats(EquipmentTables? tables, EquipmentSaveData equipment)
    {
        equipment.subStats ??= new List<SubStat>();
        equipment.subStats.Clear();
        if (equipment.level < SubStatThresholdLevel) return;
        // One line per four full levels, taken from the front of the order: level 11 gives 11 / 4
        // = 2 lines, EvasionRate and AccuracyRate.
        int count = Math.Min(equipment.level / SubStatThresholdLevel, MaxSubStatCount);
        for (int i = 0; i < count; i++)
        {
            var name = FixedSubStatOrder[i];
            equipment.subStats.Add(new SubStat(name, GetFixedSubStatMedianValue(tables, name, equipment.rank)));
        }
    }

    /// <summary>A third of the sum of the sub roll bounds; without a roll row, the primary level 0 value (at least 1).</summary>
    public static int GetFixedSubStatMedianValue(EquipmentTables? tables, string statName, int rank)
    {
        rank = Math.Clamp(rank, 1, 6);
        if (TryGetSubRollRangeFromClientTable(tables, statName, rank, out int min, out int max))
            return (min + max) / 3;
        // Names containing "Rate" read the percent table and the others the flat one, so
        // EvasionRate uses rateBaseValue and Strength uses amountBaseValue.
        var table = SubStat.IsPercentName(statName) ? tables?.rateBaseValue : tables?.amountBaseValue;
        float v = EquipmentDataInitializer.ReadTable(table, statName, rank, 0);
        return Math.Max(1, (int)MathF.Round(v, MidpointRounding.ToEven));
    }

    public static bool TryGetSubRollRangeFromClientTable(EquipmentTables? tables, string statName, int rank, out int min, out int max) =>
        EquipmentRules.TryGetSubStatRollMinMax(tables, statName, rank, out min, out max);
}
