namespace Umbrafell.Data;

/// <summary>What a finished battle grants.</summary>
public sealed class BattleReward
{
    public List<ItemData> items = new();
    public List<UnitSaveData> units = new();
    public List<EquipmentSaveData> equipments = new();
}
