namespace Umbrafell.Data;

/// <summary>The equipment catalogue (one entry per set) and the four equipment value tables.</summary>
public sealed class EquipmentTables
{
    /// <summary>One entry per set, the set with value v at position v - 1.</summary>
    public SbEquipmentBaseData[] equipmentDatas = Array.Empty<SbEquipmentBaseData>();
    public SbEquipmentBaseStat amountBaseValue = new();
    public SbEquipmentBaseStat rateBaseValue = new();
    public SbEquipmentBaseStat amountSubBaseValue = new();
    public SbEquipmentBaseStat rateSubBaseValue = new();

    public SbEquipmentBaseData? GetSetData(EquipmentSet set)
    {
        int i = (int)set - 1;
        return i >= 0 && i < equipmentDatas.Length ? equipmentDatas[i] : null;
    }

    /// <summary>
    /// The static record of one piece: gear by its type number, the rings and necklaces of the amulet sets
    /// at type number minus 6.
    /// </summary>
    public EquipmentAssetData? GetAssetData(EquipmentSet set, EquipmentType type)
    {
        var datas = GetSetData(set)?.datas;
        if (datas == null) return null;
        int i = IsAmuletSet(set) ? (int)type - (int)EquipmentType.Ring : (int)type;
        return i >= 0 && i < datas.Length ? datas[i] : null;
    }

    public static bool IsAmuletSet(EquipmentSet set) =>
        set is EquipmentSet.FireAmuletSet or EquipmentSet.EarthAmuletSet or EquipmentSet.WaterAmuletSet;

    /// <summary>An item factory over the primary tables with the given random source.</summary>
    public EquipmentDataInitializer CreateInitializer(Random random) => new(amountBaseValue, rateBaseValue, random);
}
