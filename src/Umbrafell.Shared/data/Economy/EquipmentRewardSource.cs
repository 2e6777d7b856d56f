namespace Umbrafell.Data;

/// <summary>The equipment set assets, value tables and random source that gear and accessory rewards draw from.</summary>
public sealed class EquipmentRewardSource
{
    public readonly IReadOnlyList<SbEquipmentBaseData> equipmentDatas;
    public readonly EquipmentDataInitializer initializer;
    public readonly Random random;

    public EquipmentRewardSource(IReadOnlyList<SbEquipmentBaseData> equipmentDatas, EquipmentDataInitializer initializer, Random random)
    {
        this.equipmentDatas = equipmentDatas;
        this.initializer = initializer;
        this.random = random;
    }
}
