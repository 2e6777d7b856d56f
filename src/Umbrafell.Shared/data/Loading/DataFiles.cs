namespace Umbrafell.Data;

// The top-level shapes of the static data files. Each file is an object whose keys are the fields of the
// component that holds the data in the game.

/// <summary>A unit file: one category of unit kinds.</summary>
public sealed class UnitFile
{
    public string category = "";
    public List<UnitBaseStatAndAssetData> units = new();
}

public sealed class SkillFile
{
    public List<SkillBaseStatAndAssetData> skills = new();
}

public sealed class PromotionFile
{
    public List<SbPromotionData> promotionData = new();
}

public sealed class EquipmentSetFile
{
    public List<SbEquipmentBaseData> equipmentDatas = new();
}

public sealed class EquipmentStatFile
{
    public SbEquipmentBaseStat amountBaseValue = new();
    public SbEquipmentBaseStat rateBaseValue = new();
    public SbEquipmentBaseStat amountSubBaseValue = new();
    public SbEquipmentBaseStat rateSubBaseValue = new();
}

/// <summary>The main stages of one stage list, in order.</summary>
public sealed class EpisodeFile
{
    public DungeonType dungeonType;
    public List<SbEpisodeData> episodes = new();
}

public sealed class BattlefieldCardFile
{
    public List<EpisodeInfomationData> episodeInformationDatas = new();
}

/// <summary>One floor's rewards in the tower's month tables.</summary>
public sealed class TowerRewardStep
{
    public List<BaseRewardData> rewards = new();
}

public sealed class InfiniteTowerFile
{
    /// <summary>Two line-ups: even months use index 0, odd months index 1.</summary>
    public List<SbInfiniteTowerData> towerDatas = new();
    public List<StageInfomationData> stageInfomationData = new();
    public List<TowerRewardStep> rewardSteps = new();
}

public sealed class QuestFile
{
    public List<QuestMissionData> dailyQuests = new();
    public List<QuestMissionData> weeklyQuests = new();
    public List<QuestMissionData> monthlyQuests = new();
    public List<QuestStageGroup> gameProgressQuests = new();
}

public sealed class SeasonPassFile
{
    public List<SeasonPassDatas> dailyQuestSeasonPassDatas = new();
    public List<SeasonPassDatas> weeklyQuestSeasonPassDatas = new();
    public List<SeasonPassDatas> seasonalQuestSeasonPassDatas = new();
    /// <summary>Odd months use index 0, even months index 1.</summary>
    public List<SeasonPassRewardTable> rewardTables = new();
    public BaseRewardData passPointRewardData = new();
}

public sealed class EventFile
{
    public List<EventMissionData> allEventDatas = new();
}

public sealed class TutorialFile
{
    public List<SbTutorialSequence> sequences = new();
}

/// <summary>One stackable item kind: its name, its kind and its picture recipe.</summary>
public sealed class ItemDefinition
{
    public string name = "";
    public ItemType itemType;
    public string sprite = "";
    public string borderColor = "";
}

public sealed class ItemFile
{
    public List<ItemDefinition> itemSpriteDatas = new();
}

public sealed class YearlyFreeRewardFile
{
    /// <summary>One table per month of the calendar.</summary>
    public List<SbFreeRewardYearlyTableData> yearlyFreeRewardData = new();
    /// <summary>The repeating part after the twelve months.</summary>
    public SbFreeRewardYearlyTableData yearlyRepeatFreeRewardData = new();
}

public sealed class ShopProductFile
{
    public List<SbPaidProductData> boosterProductData = new();
    public List<SbPaidProductData> staterProductData = new();
    public List<SbPaidProductData> gachaProductData = new();
    public List<SbPaidProductData> goldProductData = new();
    public List<SbPaidProductData> energyProductData = new();
    public List<SbPaidProductData> exDoubleProductData = new();
    public List<SbPaidProductData> valueProductData = new();
    public List<SbPaidProductData> dailyProductData = new();
}

/// <summary>The arena's weekly rewards, one entry per rank in rank order.</summary>
public sealed class ArenaWeeklyRewardFile
{
    public List<WeeklyArenaReward> rewardDatas = new();
}

public sealed class ManifestFile
{
    public string dataVersion = "";
}

/// <summary>
/// A battle map template as a text grid: row i is y = i, column j is x = j, one character per cell:
/// ' ' no cell, '.' floor, 'a' / 'e' / 'b' ally, enemy and boss start cells, '#' low obstacle,
/// '^' tall obstacle, '%' double obstacle, '~' decoration only (not a cell).
/// </summary>
public sealed class MapFile
{
    public const string Legend = " .aeb#^%~";

    public string id = "";
    public string theme = "";
    public List<string> rows = new();

    /// <summary>Cells a unit can stand on (floor and start cells).</summary>
    public static bool IsWalkable(char c) => c is '.' or 'a' or 'e' or 'b';

    public int Count(char c) => rows.Sum(r => r.Count(x => x == c));
}
