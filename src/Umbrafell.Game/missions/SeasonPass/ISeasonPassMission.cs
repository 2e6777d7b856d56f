using Umbrafell.Data;

namespace Umbrafell.SeasonPass;

/// <summary>A live season-pass mission: its definition, its progress entry and its claim.</summary>
public interface ISeasonPassMission
{
    SeasonPassMissionData? GetMissionData();
    string MissionId { get; }
    SeasonPassMissionType MissionType { get; }
    bool IsCompleted { get; }
    bool IsRewardClaimed { get; }
    bool CanClaim { get; }
    int CurrentCount { get; }
    int PassPoint { get; }
    void Initialize(SeasonPassMissionData data);
    void InjectProgress(SeasonPassProgressEntry? progress);
    /// <summary>Starts the server claim; false when the mission cannot be claimed now.</summary>
    bool TryClaimReward(Action<bool>? done = null);
}
