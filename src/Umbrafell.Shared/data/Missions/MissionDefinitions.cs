using System.Numerics;

namespace Umbrafell.Data;

public enum MissionType
{
    Quest = 0,
    Event = 1,
    SeasonPass = 2,
}

/// <summary>The period after which a mission's progress is cleared.</summary>
public enum MissionResetCategory
{
    None = 0,
    Daily = 1,
    Weekly = 2,
    Monthly = 3,
}

public enum MissionLifecycleType
{
    /// <summary>Progress is cleared by the mission's reset category.</summary>
    Resettable = 0,
    Permanent = 1,
}

public enum StartDayOfWeek
{
    Sunday = 0,
    Monday = 1,
    Tuesday = 2,
    Wednesday = 3,
    Thursday = 4,
    Friday = 5,
    Saturday = 6,
}

public enum QuestDisplayType
{
    Normal = 0,
    Summary = 1,
}

/// <summary>The lane of a season-pass mission or reward.</summary>
public enum SeasonPassMissionType
{
    Normal = 0,
    Premium = 1,
}

/// <summary>The common base of the three mission kinds.</summary>
public abstract class BaseMissionData
{
    /// <summary>The name the definition was saved under; a mission without an id falls back to it.</summary>
    public string assetName = "";
    public string missionId = "";
    public string title = "";
    public string description = "";
    public MissionType type;
    /// <summary>The name of the mission behaviour the mission factory creates for this definition.</summary>
    public string missionTypeName = "";

    /// <summary>The mission's id, or its asset name when the id is empty.</summary>
    public string EffectiveMissionId => string.IsNullOrEmpty(missionId) ? assetName : missionId;
}

public sealed class QuestMissionData : BaseMissionData
{
    public QuestDisplayType displayType;
    public MissionLifecycleType lifecycleType;
    public MissionResetCategory resetCategory;
    public int goalCount;
    public RewardData[] rewardDatas = Array.Empty<RewardData>();

    public QuestMissionData() => type = MissionType.Quest;
}

public sealed class EventMissionData : BaseMissionData
{
    public StartDayOfWeek startDay;
    public int durationDays;
    public RewardStep[] rewardSteps = Array.Empty<RewardStep>();
    public EventAsset eventAsset = new();

    public EventMissionData() => type = MissionType.Event;
}

public sealed class SeasonPassMissionData : BaseMissionData
{
    public int passPoint;
    public int goalCount;
    public MissionLifecycleType lifecycleType;
    public MissionResetCategory resetCategory;
    public SeasonPassMissionType seasonPassMissionType;

    public SeasonPassMissionData() => type = MissionType.SeasonPass;
}

public sealed class RewardStep
{
    public int requiredCount;
    public RewardData[] rewardDatas = Array.Empty<RewardData>();
}

public sealed class EventAsset
{
    public string unit = "";
    public string bgColor = "";
}

public sealed class SeasonPassRewardStep
{
    public RewardData? premiumReward;
    public RewardData? normalReward;
}

public sealed class SeasonPassRewardTable
{
    public SeasonPassRewardStep[] rewardSteps = Array.Empty<SeasonPassRewardStep>();
}

/// <summary>One step of the progress-quest chain.</summary>
public sealed class QuestStageGroup
{
    public QuestMissionData[] quests = Array.Empty<QuestMissionData>();
}

/// <summary>One mission set of the season pass.</summary>
public sealed class SeasonPassDatas
{
    public SeasonPassMissionData[] datas = Array.Empty<SeasonPassMissionData>();
}

/// <summary>Points the event missions give, by rank.</summary>
public sealed class SbEventPointData
{
    public int[] summonPointsByRank = Array.Empty<int>();
    public int[] levelUpPointsByRank = Array.Empty<int>();
    public int[] rankUpPoints = Array.Empty<int>();
    public int[] equipmentLevelUpPoints = Array.Empty<int>();
    public int[] equipmentHuntPoints = Array.Empty<int>();
    /// <summary>Index 0: points for an arena victory; index 1: for a defeat.</summary>
    public int[] arenaPoint = Array.Empty<int>();

    public int GetSummonPoints(int baseRank) => ByRank(summonPointsByRank, baseRank);
    public int GetLevelUpPoints(int baseRank) => ByRank(levelUpPointsByRank, baseRank);
    public int GetRankUpPoints(int baseRank) => ByRank(rankUpPoints, baseRank);
    public int GetEquipmentLevelUpPoints(int baseRank) => ByRank(equipmentLevelUpPoints, baseRank);
    public int GetEquipmentHuntPoints(int baseRank) => ByRank(equipmentHuntPoints, baseRank);

    private static int ByRank(int[]? values, int rank) =>
        values != null && rank >= 1 && rank <= values.Length ? values[rank - 1] : 0;
}

/// <summary>A scripted tutorial sequence.</summary>
public sealed class SbTutorialSequence
{
    public string assetName = "";
    public string tutorialId = "";
    public List<TutorialStepData> steps = new();
}

public sealed class TutorialStepData
{
    public List<string> dialogues = new();
    public string anchorKey = "";
    public bool useTargetSize = true;
    public Vector2 fixedSize = new(400f, 200f);
    public Vector2 padding = Vector2.Zero;
    public Vector2 anchorOffset = Vector2.Zero;
    public string actionKey = "";
    public List<TutorialArg> actionArgs = new();
    public bool waitForAnchor;
    public float waitTimeout = 3f;
    public bool proceedOnBackgroundClick;
    public string onEnterActionKey = "";
    public List<TutorialArg> onEnterActionArgs = new();
}

/// <summary>A key-value argument of a tutorial action.</summary>
public sealed class TutorialArg
{
    public string key = "";
    public string value = "";

    public TutorialArg() { }

    public TutorialArg(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
