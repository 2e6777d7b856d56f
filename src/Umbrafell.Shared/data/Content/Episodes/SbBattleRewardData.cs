/*
 * Holds a drop table as four separate lists, one per kind of reward, with a percentage on each
 * row. The rows are plain data: drawing a reward is left to the code that reads them.
 */
namespace Umbrafell.Data;

/// <summary>The drop table of one sub stage.</summary>
public sealed class SbBattleRewardData
{
    public List<BattleRewardItem> items = new();
    public string equipmentsRange = "";
    public List<BattleRewardEquipment> equipments = new();
    public string specialEquipmentsRange = "";
    public List<BattleRewardSpecialEquipment> specialEquipments = new();
    public List<BattleRewardUnit> units = new();
}

public sealed class BattleRewardItem
{
    public float percentage;
    public string name = "";
    /// <summary>
    /// Nothing here enforces that the minimum stays at or below the maximum.
    /// </summary>
    public int minAmount;
    public int maxAmount;
}

public sealed class BattleRewardEquipment
{
    public float percentage;
    public EquipmentSet set;
    public EquipmentType type;
    public int rank;
}

public sealed class BattleRewardSpecialEquipment
{
    public float percentage;
    public EquipmentSet set;
    public int rank;
}

public sealed class BattleRewardUnit
{
    public float percentage;
    public string name = "";
}
