using Umbrafell.Data;
using Umbrafell.Events;
using Umbrafell.Quests;
using Umbrafell.Stages;

namespace Umbrafell.Missions;

/// <summary>
/// The one entry point through which play reports what missions count: battles, hero and equipment upgrades,
/// summons and quest-category completions. Callers report here and nowhere else. Each hook hands the event to the
/// event, season-pass and quest routers in turn, reading each router at the moment of the call (an absent one is
/// skipped), each family inside its service's progress capture so the event makes batches, not one request per
/// mission. A mission that throws leaves its batch flushed and the hook's later batches unrun.
/// </summary>
public static class MissionTriggerHelper
{
    static QuestEventRouter? QuestRouter => QuestManager.Instance?.Router;
    static ISeasonPassMissionRouter? SeasonPassRouter => SeasonPass.SeasonPassManager.Instance?.Router;
    static EventMissionRouter? EventRouter => EventManager.Instance?.Router;

    /// <summary>The stage's entry cost was paid and its battle is about to load.</summary>
    public static void OnBattleStart(EpisodeData episodeData) => QuestRouter?.OnManaUsed(episodeData);

    /// <summary>A battle's result flow ended, whatever the result request came to.</summary>
    public static void OnBattleEnd(BattleResultData battleResultData)
    {
        RunEventBatch("BattleEnd", () =>
        {
            EventRouter?.OnStageCleared(battleResultData);
            EventRouter?.OnEquipmentHunt(battleResultData.battleReward?.equipments ?? [], battleResultData.episodeType);
        });
        RunSeasonPassBatch("BattleEnd", () =>
        {
            SeasonPassRouter?.OnStageCleared(battleResultData);
            SeasonPassRouter?.OnItemObtained(battleResultData);
            SeasonPassRouter?.OnMonsterKilled(battleResultData);
        });
        RunQuestBatch("BattleEnd", () =>
        {
            QuestRouter?.OnStageCleared(battleResultData);
            QuestRouter?.OnMonsterKilled(battleResultData);
        });
    }

    /// <summary>An equipment upgrade was applied; <paramref name="levelUps"/> is the levels actually gained (at least 1).</summary>
    public static void OnEquipmentUpgrade(EquipmentSaveData equipmentSaveData, int levelUps)
    {
        RunEventBatch("EquipmentUpgrade", () => EventRouter?.OnEquipmentUpgraded(equipmentSaveData, levelUps));
        RunQuestBatch("EquipmentUpgrade", () => QuestRouter?.OnEquipmentUpgraded(equipmentSaveData, levelUps));
    }

    /// <summary>A hero upgrade changed the save; only a level-up passes a count, every other kind passes 0.</summary>
    public static void OnUnitUpgrade(UnitSaveData unitSaveData, UnitUpgradeType type, int levelUpCount)
    {
        RunEventBatch("UnitUpgrade", () => EventRouter?.OnHeroUpgraded(unitSaveData, type, levelUpCount));
        RunQuestBatch("UnitUpgrade", () => QuestRouter?.OnHeroUpgraded(unitSaveData, type, levelUpCount));
    }

    /// <summary>The summon reveal of these new heroes has finished.</summary>
    public static void OnHeroSummoned(List<UnitData> unitData)
    {
        RunEventBatch("HeroSummoned", () => EventRouter?.OnHeroSummoned(unitData));
        RunQuestBatch("HeroSummoned", () => QuestRouter?.OnHeroSummoned(unitData));
    }

    public static void OnAllResetCategoryQuestsCompleted(MissionResetCategory missionResetCategory) =>
        QuestRouter?.OnAllResetCategoryQuestsCompleted(missionResetCategory);

    /// <summary>The server reset this category with a claim: its quests are built again.</summary>
    public static void OnAllQuestReset(MissionResetCategory missionResetCategory) =>
        QuestManager.Instance?.RefreshResettableQuests(missionResetCategory);

    public static void OnAllDailyQuestCompleted() => QuestRouter?.OnAllDailyQuestCompleted();

    public static void OnAllProcessStepQuestCompleted() => QuestRouter?.OnAllProcessStepQuestCompleted();

    static void RunEventBatch(string tag, Action body) =>
        Batch(EventService.BeginProgressCapture, body, EventService.EndProgressCaptureAndFlush);

    static void RunSeasonPassBatch(string tag, Action body) =>
        Batch(() => SeasonPass.SeasonPassQuestService.BeginProgressCapture(tag), body, SeasonPass.SeasonPassQuestService.EndProgressCaptureAndFlush);

    static void RunQuestBatch(string tag, Action body) =>
        Batch(() => QuestService.BeginProgressCapture(null), body, () => QuestService.EndProgressCaptureAndFlush(null));

    /// <summary>The flush runs whether the body returned or threw; the body's exception then goes on.</summary>
    static void Batch(Action begin, Action body, Action end)
    {
        begin();
        try
        {
            body();
        }
        finally
        {
            end();
        }
    }
}
