using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Quests;

/// <summary>
/// Hands game events to the live quests that listen for them and can still take progress, inside one capture, so
/// one event makes at most one outbox batch. The category-completion notices reach every listener, uncaptured.
/// </summary>
public sealed class QuestEventRouter
{
    readonly List<IQuest> _quests;

    public QuestEventRouter(List<IQuest>? quests) => _quests = quests ?? new();

    public IReadOnlyList<IQuest> Quests => _quests;

    public static bool CanReceiveProgress(IQuest? q) =>
        q != null && !q.IsExpired && q.GetMissionData() is { } data && !q.IsRewardClaimed && q.CurrentCount < data.goalCount;

    public void OnLogin() => CaptureAndFlush(() => ForEachIfEligible<ILoginCondition>(q => q.OnLogin()));

    public void OnHeroSummoned(List<UnitData> hero) => CaptureAndFlush(() => ForEachIfEligible<IHeroSummonCondition>(q => q.OnHeroSummoned(hero)));

    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount) =>
        CaptureAndFlush(() => ForEachIfEligible<IHeroUpgradeCondition>(q => q.OnHeroUpgraded(hero, type, levelUpCount)));

    public void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps) =>
        CaptureAndFlush(() => ForEachIfEligible<IEquipmentUpgradeCondition>(q => q.OnEquipmentUpgraded(upgradedEquipment, requestedLevelUps)));

    public void OnMonsterKilled(BattleResultData battleResultData) =>
        CaptureAndFlush(() => ForEachIfEligible<IMonsterKilledCondition>(q => q.OnMonsterKilled(battleResultData)));

    public void OnStageCleared(BattleResultData battleResultData) =>
        CaptureAndFlush(() => ForEachIfEligible<IStageClearCondition>(q => q.OnStageCleared(battleResultData)));

    public void OnManaUsed(EpisodeData episodeData) => CaptureAndFlush(() => ForEachIfEligible<IManaUseCondition>(q => q.OnManaUsed(episodeData)));

    public void OnAllResetCategoryQuestsCompleted(MissionResetCategory missionResetCategory) =>
        ForEach<IAllResetCategoryQuestCompleteCondition>(q => q.OnAllResetCategoryQuestsCompleted(missionResetCategory));

    public void OnAllDailyQuestCompleted() => ForEach<IAllDailyQuestCompleteCondition>(q => q.OnAllDailyQuestCompleted());

    public void OnAllProcessStepQuestCompleted() => ForEach<IAllProcessStepQuestCompleteCondition>(q => q.OnAllProcessStepQuestCompleted());

    void ForEachIfEligible<T>(Action<T> invoke) where T : class
    {
        foreach (var q in _quests)
            if (q is T listener && CanReceiveProgress(q))
                invoke(listener);
    }

    void ForEach<T>(Action<T> invoke) where T : class
    {
        foreach (var q in _quests)
            if (q is T listener)
                invoke(listener);
    }

    /// <summary>The capture is flushed even when a quest throws; the exception then goes on to the caller.</summary>
    static void CaptureAndFlush(Action producer)
    {
        QuestService.BeginProgressCapture(null);
        try
        {
            producer();
        }
        finally
        {
            // A flush changes nothing in the save (the batch waits in the outbox's own store), so no snapshot is
            // written for it; the replies the pump applies later write theirs.
            QuestService.EndProgressCaptureAndFlush(null);
        }
    }
}
