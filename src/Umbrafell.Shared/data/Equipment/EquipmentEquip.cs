namespace Umbrafell.Data;

/// <summary>Adds and removes the stat lines of worn items on a hero's blocks.</summary>
public static class EquipmentEquip
{
    /// <summary>For every slot, the item worn there (looked up in the chosen pool) adds its lines to the blocks.</summary>
    public static void ApplyEquipmentStats(UnitData unitData, UnitSaveData saveData, bool arenaOnly)
    {
        if (unitData == null || saveData == null) return;
        foreach (var type in Enum.GetValues<EquipmentType>())
        {
            var id = saveData.GetEquipmentUniqueId(type);
            if (string.IsNullOrEmpty(id)) continue;
            var item = unitData.Context.EquipmentPool.FindById(id, arenaOnly);
            if (item != null) AddEquipmentStats(unitData, item);
        }
    }

    /// <summary>The primary line, then the sub lines: "Rate" names to the percent block, others to the flat block.</summary>
    public static void AddEquipmentStats(UnitData unitData, EquipmentSaveData item)
    {
        foreach (var line in item.AllStatLines())
        {
            if (line.IsPercent) unitData.percentStats.Add(line);
            else unitData.bonusStats.Add(line);
        }
    }

    public static void RemoveEquipmentStats(UnitData unitData, EquipmentSaveData item)
    {
        foreach (var line in item.AllStatLines())
        {
            if (line.IsPercent) unitData.percentStats.Subtract(line);
            else unitData.bonusStats.Subtract(line);
        }
    }
}
