using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Events;

/// <summary>
/// Hands a game event to the live events that listen to it and are in their counting window. A mission that throws
/// is logged and skipped; the others still get the event. The capture around it is the trigger entry point's.
/// </summary>
public sealed class EventMissionRouter(List<IEventMission>? missions) : IEventMissionRouter
{
    readonly List<IEventMission> _missions = missions ?? new();

    public static bool CanReceiveProgress(IEventMission? mission)
    {
        if (mission == null) return false;
        mission.CheckExpiration(UfTimeService.LocalNow);
        if (mission.IsExpired || mission.IsCompleted || mission.GetProgressEntry() is not { } entry) return false;
        return entry.HasValidStart && EventClock.StateOf(entry) == EventDisplayState.Ongoing;
    }

    public void OnHeroSummoned(List<UnitData> summonedHero) =>
        ForEachIfEligible<IHeroSummonCondition>(m => m.OnHeroSummoned(summonedHero));

    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount) =>
        ForEachIfEligible<IHeroUpgradeCondition>(m => m.OnHeroUpgraded(hero, type, levelUpCount));

    public void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps) =>
        ForEachIfEligible<IEquipmentUpgradeCondition>(m => m.OnEquipmentUpgraded(upgradedEquipment, requestedLevelUps));

    public void OnEquipmentHunt(List<EquipmentSaveData> equipments, EpisodeType episodeType) =>
        ForEachIfEligible<IEquipmentObtainCondition>(m => m.OnEquipmentHunt(equipments, episodeType));

    public void OnStageCleared(BattleResultData battleResultData) =>
        ForEachIfEligible<IStageClearCondition>(m => m.OnStageCleared(battleResultData));

    void ForEachIfEligible<T>(Action<T>? invoke) where T : class
    {
        if (invoke == null) return;
        // A copy: a mission's report may rebuild the manager's list under the walk.
        foreach (var mission in _missions.ToArray())
        {
            if (mission is not T target || !CanReceiveProgress(mission)) continue;
            try
            {
                invoke(target);
            }
            catch (Exception ex)
            {
                Log.Warn($"[EventRouter] Invoke error ({typeof(T).Name}): {ex}");
            }
        }
    }
}
