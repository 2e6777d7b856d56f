using Umbrafell.Data;

namespace Umbrafell.Events;

/// <summary>A live event: its definition, the save's entry of its current window, and its step claims.</summary>
public interface IEventMission
{
    string MissionId { get; }
    string Title { get; }
    string Description { get; }
    int CurrentCount { get; }
    bool IsExpired { get; }
    void Initialize(EventMissionData data, DateTime startTime);
    void InjectProgress(EventProgressEntry progress);
    void TryProgress();
    void TryProgress(int count);
    bool CanClaimStepReward(int stepIndex);
    bool HasClaimedStepReward(int stepIndex);
    bool TryClaimStepReward(int stepIndex);
    bool IsCompleted { get; }
    EventDisplayState DisplayState { get; }
    void CheckExpiration(DateTime now);
    EventMissionData? GetEventData();
    EventProgressEntry? GetProgressEntry();
}
