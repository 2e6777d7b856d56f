using Umbrafell.Data;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.SeasonPass;

/// <summary>
/// Hands game events to the live season-pass missions that listen for them and are neither completed nor claimed,
/// each event inside one capture flushed as one batch, one at a time.
/// </summary>
public sealed class SeasonPassQuestRouter(IReadOnlyList<ISeasonPassMission> missions) : ISeasonPassMissionRouter
{
    readonly object _gate = new();

    public IReadOnlyList<ISeasonPassMission> Missions => missions;

    public void OnLogin() => Capture(nameof(OnLogin), () => ForEach<ILoginCondition>(m => m.OnLogin()));

    public void OnStageCleared(BattleResultData battleResultData) =>
        Capture(nameof(OnStageCleared), () => ForEach<IStageClearCondition>(m => m.OnStageCleared(battleResultData)));

    public void OnItemObtained(BattleResultData battleResultData) =>
        Capture(nameof(OnItemObtained), () => ForEach<IItemObtainCondition>(m => m.OnItemObtained(battleResultData)));

    public void OnMonsterKilled(BattleResultData battleResultData) =>
        Capture(nameof(OnMonsterKilled), () => ForEach<IMonsterKilledCondition>(m => m.OnMonsterKilled(battleResultData)));

    void ForEach<T>(Action<T> invoke) where T : class
    {
        foreach (var m in missions)
            if (m is T listener && !m.IsCompleted && !m.IsRewardClaimed)
                invoke(listener);
    }

    /// <summary>The capture is flushed even when a mission throws; the exception then goes on to the caller.</summary>
    void Capture(string tag, Action producer)
    {
        lock (_gate)
        {
            SeasonPassQuestService.BeginProgressCapture(tag);
            try
            {
                producer();
            }
            finally
            {
                SeasonPassQuestService.EndProgressCaptureAndFlush();
            }
        }
        SeasonPassManager.NotifyChanged();
        RedDotManager.TryRefreshAll();
    }
}
