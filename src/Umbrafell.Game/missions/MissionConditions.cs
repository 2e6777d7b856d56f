/*
 * Splits game events into one narrow callback per kind, so a mission declares just what it reacts
 * to and MissionTriggerHelper's reports reach it through a router.
 */
using Umbrafell.Data;
using Umbrafell.Stages;

namespace Umbrafell.Missions;

// What a mission class can listen to: a router hands a game event only to the missions that implement its interface.

public interface ILoginCondition { void OnLogin(); }

public interface IHeroSummonCondition { void OnHeroSummoned(List<UnitData> summonedHero); }

/// <summary>
/// MissionTriggerHelper passes the levels actually gained as requestedLevelUps.
/// </summary>
public interface IEquipmentUpgradeCondition { void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps); }

/// <summary>
/// Check type before using levelUpCount, which is 0 for kinds other than a level-up.
/// </summary>
public interface IHeroUpgradeCondition { void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount); }

public interface IMonsterKilledCondition { void OnMonsterKilled(BattleResultData battleResultData); }

/// <summary>
/// Reported after defeats too, so an implementer that wants wins must test isVictory itself.
/// </summary>
public interface IStageClearCondition { void OnStageCleared(BattleResultData battleResultData); }

public interface IManaUseCondition { void OnManaUsed(EpisodeData episodeData); }

public interface IAllResetCategoryQuestCompleteCondition { void OnAllResetCategoryQuestsCompleted(MissionResetCategory missionResetCategory); }

public interface IAllDailyQuestCompleteCondition { void OnAllDailyQuestCompleted(); }

public interface IAllProcessStepQuestCompleteCondition { void OnAllProcessStepQuestCompleted(); }

public interface IEquipmentObtainCondition { void OnEquipmentHunt(List<EquipmentSaveData> obtained, EpisodeType episodeType); }

public interface IItemObtainCondition { void OnItemObtained(BattleResultData battleResultData); }
