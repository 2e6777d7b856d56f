/*
 * Holds a quest mission's goal, reset and reward settings; the constructor tags the inherited type
 * field as Quest.
 */
namespace Umbrafell.Data;

public sealed class QuestMissionData : BaseMissionData
{
    public QuestDisplayType displayType;
    public MissionLifecycleType lifecycleType;
    public MissionResetCategory resetCategory;
    public int goalCount;
    public RewardData[] rewardDatas = Array.Empty<RewardData>();

    public QuestMissionData() => type = MissionType.Quest;
}
