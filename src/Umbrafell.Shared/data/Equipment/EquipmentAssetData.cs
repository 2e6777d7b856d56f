namespace Umbrafell.Data;

/// <summary>The static record of one equipment kind.</summary>
public sealed class EquipmentAssetData
{
    public EquipmentSet equipmentSet;
    public EquipmentType type;
    public Rarity rarity;
    public string image = "";
}
