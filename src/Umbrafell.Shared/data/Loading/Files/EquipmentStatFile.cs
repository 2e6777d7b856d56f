/*
 * Holds the four base stat tables of equipment_stats.json, each keyed by its field name.
 */
namespace Umbrafell.Data;

public sealed class EquipmentStatFile
{
    public SbEquipmentBaseStat amountBaseValue = new();
    public SbEquipmentBaseStat rateBaseValue = new();
    public SbEquipmentBaseStat amountSubBaseValue = new();
    public SbEquipmentBaseStat rateSubBaseValue = new();
}
