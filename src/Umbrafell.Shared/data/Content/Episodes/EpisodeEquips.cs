namespace Umbrafell.Data;

public sealed class EpisodeEquips
{
    /// <summary>The enemies' equipment per sub stage; a sub stage past the end uses the first element.</summary>
    public List<EquipData> equipmentSaveDatas = new();

    public EquipData? ForSubStage(int subStageIndex)
    {
        if (equipmentSaveDatas == null || equipmentSaveDatas.Count == 0) return null;
        return subStageIndex >= 0 && subStageIndex < equipmentSaveDatas.Count
            ? equipmentSaveDatas[subStageIndex]
            : equipmentSaveDatas[0];
    }
}

/// <summary>The equipment every enemy of a sub stage wears.</summary>
public sealed class EquipData
{
    public EquipmentSet equipmentSet;
    public int rank;
    public int level;
}
