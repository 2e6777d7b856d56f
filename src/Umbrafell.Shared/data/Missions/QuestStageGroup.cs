namespace Umbrafell.Data;

/// <summary>One step of the progress-quest chain.</summary>
public sealed class QuestStageGroup
{
    public QuestMissionData[] quests = Array.Empty<QuestMissionData>();
}
