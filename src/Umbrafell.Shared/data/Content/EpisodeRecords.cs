/*
 * Defines the data records for episodes, their battle rewards and the infinite tower. An episode
 * gathers its stages, stage figures, map ids, drop tables and enemy equipment in separate lists,
 * which are matched by sub stage position and not by a key. The records are mutable holders with
 * public fields; the one piece of logic is the equipment lookup, which falls back to the first
 * entry. Nothing here checks list lengths or number ranges, so code that fills or indexes the
 * lists has to keep them in step.
 */
namespace Umbrafell.Data;

/// <summary>An asset wrapping one episode (one main stage with its sub stages).</summary>
public sealed class SbEpisodeData
{
    public EpisodeData episode = new();
}

public sealed class EpisodeData
{
    public string episodeName = "";
    public EpisodeEntryResource episodeEntryResource = new();
    /// <summary>
    /// Position carries the meaning in this list and in the per-stage lists below: inserting or
    /// removing an entry in one shifts it against the others.
    /// </summary>
    public List<StageData> stages = new();
    public List<StageInfomationData> stageInfomationData = new();
    /// <summary>Battle map ids, one per sub stage.</summary>
    public List<string> stageMapData = new();
    public EpisodeAsset episodeAsset = new();
    public List<SbBattleRewardData> rewards = new();
    public EpisodeEquips episodeEquips = new();
}

public sealed class StageData
{
    public string stageName = "";
    public List<string> enemyUnits = new();
}

public sealed class StageInfomationData
{
    public int enemyLevel;
    public int enemyRank;
    public int enemyAwakenRank;
    public int gold;
    public int exp;
    public int entryTicketRequiredCount;
}

public sealed class EpisodeEntryResource
{
    /// <summary>Item name of the entry item, whose picture is shown with the cost.</summary>
    public string key = "";
}

public sealed class EpisodeAsset
{
    public string sprite = "";
    public string anim = "";
    public string color = "";
    public string listColor = "";
    public List<string> displayRewards = new();
    public EquipmentSet episodeEquipmentSet;
    public List<EquipmentSet> specialEquipmentSets = new();
}

public sealed class EpisodeEquips
{
    /// <summary>The enemies' equipment per sub stage; a sub stage past the end uses the first element.</summary>
    public List<EquipData> equipmentSaveDatas = new();

    /// <summary>
    /// Returns null only when the list is null or empty, or when the chosen element is itself null,
    /// so callers must handle an enemy without equipment.
    /// </summary>
    public EquipData? ForSubStage(int subStageIndex)
    {
        if (equipmentSaveDatas == null || equipmentSaveDatas.Count == 0) return null;
        // A negative index also takes the first element. With three entries, index 2 gives the
        // third, while 3 and -1 both give the first.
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

public sealed class EquipmentSetData
{
    public EquipmentSet equipmentSet;
    public int minRank;
    public int maxRank;
}

public sealed class SbEpisodeInfomationData
{
    public List<StageInfomationData> stageInfomationData = new();
}

/// <summary>One row of the battlefield list.</summary>
public sealed class EpisodeInfomationData
{
    /// <summary>
    /// One row can cover several content lines, while the key type, text and key maximum are held
    /// once for the row.
    /// </summary>
    public List<EpisodeType> episodeTypes = new();
    public EpisodeKeyType episodeKeyType;
    public string episodeText = "";
    public int maxKeys;
}

/// <summary>The drop table of one sub stage.</summary>
public sealed class SbBattleRewardData
{
    /// <summary>
    /// Items, equipment, special equipment and units have separate lists, since their rows carry
    /// different fields; an empty list means no rows of that kind.
    /// </summary>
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

/// <summary>One tower: its floors in order.</summary>
public sealed class SbInfiniteTowerData
{
    /// <summary>
    /// The array position is the floor's only identity, as the floor record stores no number;
    /// reordering the array reorders the tower.
    /// </summary>
    public SbInfiniteTowerFloorData[] infiniteTowerDatas = Array.Empty<SbInfiniteTowerFloorData>();
}

public sealed class SbInfiniteTowerFloorData
{
    public string race = "";
    public List<string> enemyUnits = new();
}

public sealed class SbInfiniteTowerRewardData
{
    public FloorReward[] floorRewards = Array.Empty<FloorReward>();
    public BaseRewardData[] baseFloorRewards = Array.Empty<BaseRewardData>();
}

public sealed class FloorReward
{
    public BaseRewardData[] rewards = Array.Empty<BaseRewardData>();
}
