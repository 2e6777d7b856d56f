using Umbrafell.Data;
using Umbrafell.Stages;

namespace Umbrafell.Missions;

/// <summary>
/// The one entry point through which play reports what missions count: battles, hero and equipment upgrades,
/// summons and quest-category completions. Callers report here and nowhere else; the mission routers behind it
/// come with the quest, event and season-pass managers, and until they exist every hook has nobody to tell.
/// </summary>
public static class MissionTriggerHelper
{
    public static void OnBattleStart(EpisodeData episodeData) { }

    public static void OnBattleEnd(BattleResultData battleResultData) { }

    /// <summary>An equipment upgrade was applied; <paramref name="levelUps"/> is the levels actually gained (at least 1).</summary>
    public static void OnEquipmentUpgrade(EquipmentSaveData equipmentSaveData, int levelUps) { }

    /// <summary>A hero upgrade changed the save; only a level-up passes a count, every other kind passes 0.</summary>
    public static void OnUnitUpgrade(UnitSaveData unitSaveData, UnitUpgradeType type, int levelUpCount) { }

    /// <summary>The summon reveal of these new heroes has finished.</summary>
    public static void OnHeroSummoned(List<UnitData> unitData) { }

    public static void OnAllResetCategoryQuestsCompleted(MissionResetCategory missionResetCategory) { }

    public static void OnAllQuestReset(MissionResetCategory missionResetCategory) { }

    public static void OnAllDailyQuestCompleted() { }

    public static void OnAllProcessStepQuestCompleted() { }
}
