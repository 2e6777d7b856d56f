using Umbrafell.Data;
using Umbrafell.Stages;

namespace Umbrafell.Missions;

/// <summary>What the trigger entry point hands the event missions; the event manager's router implements it.</summary>
public interface IEventMissionRouter
{
    void OnStageCleared(BattleResultData battleResultData);
    void OnEquipmentHunt(List<EquipmentSaveData> equipments, EpisodeType episodeType);
    void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps);
    void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount);
    void OnHeroSummoned(List<UnitData> summonedHero);
}

/// <summary>What the trigger entry point hands the season-pass missions; each call captures and flushes its own batch.</summary>
public interface ISeasonPassMissionRouter
{
    void OnStageCleared(BattleResultData battleResultData);
    void OnItemObtained(BattleResultData battleResultData);
    void OnMonsterKilled(BattleResultData battleResultData);
}
