/*
 * Holds the lists of quests.json: three by period, plus progress quests in QuestStageGroup
 * entries.
 */
namespace Umbrafell.Data;

public sealed class QuestFile
{
    public List<QuestMissionData> dailyQuests = new();
    public List<QuestMissionData> weeklyQuests = new();
    public List<QuestMissionData> monthlyQuests = new();
    public List<QuestStageGroup> gameProgressQuests = new();
}
