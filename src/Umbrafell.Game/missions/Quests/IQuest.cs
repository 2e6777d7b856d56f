using Umbrafell.Data;

namespace Umbrafell.Quests;

/// <summary>One live quest: its definition and the save's progress entry it is bound to.</summary>
public interface IQuest
{
    string MissionId { get; }
    bool IsCompleted { get; }
    bool IsExpired { get; }
    QuestMissionData? GetMissionData();
    void Initialize(QuestMissionData data);
    void InjectProgress(QuestProgressEntry? progress);
    void TryProgress();
    int CurrentCount { get; }
    /// <summary>Not claimed yet and at the definition's goal.</summary>
    bool CanClaim { get; }
    bool IsRewardClaimed { get; }
}
