/*
 * Collects gold costs as single numbers, plain arrays and, for equipment, rows that wrap an array
 * each.
 */
namespace Umbrafell.Data;

/// <summary>Gold costs of upgrades, selling and unequipping.</summary>
public sealed class SbCostData
{
    public int[] unitMaterialCosts = Array.Empty<int>();
    public int levelBookMaterialCost;
    /// <summary>
    /// Stays 5000 unless assigned, whereas levelBookMaterialCost starts at 0.
    /// </summary>
    public int skillUpCost = 5000;
    public int[] rankUpCosts = Array.Empty<int>();
    public EquipmentUpgradeCost[] equipmentUpgradeCosts = Array.Empty<EquipmentUpgradeCost>();
    public EquipmentSellCost[] equipmentSellCosts = Array.Empty<EquipmentSellCost>();
    public int equipmentRemoveCost = 10000;
}

/// <summary>
/// One row of equipmentUpgradeCosts; rows may differ in length, so check the row's own array before
/// indexing.
/// </summary>
public sealed class EquipmentUpgradeCost
{
    public int[] costs = Array.Empty<int>();
}

public sealed class EquipmentSellCost
{
    public int[] price = Array.Empty<int>();
}
