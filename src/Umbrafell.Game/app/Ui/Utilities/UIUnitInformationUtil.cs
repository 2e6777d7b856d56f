/*
 * Every route ends in Open, which takes the popup from the pool, under the system root if there is
 * one, and fills it. Catalogue heroes and stage monsters have no UnitData yet, so the initializer
 * first makes save data and then a unit from it; owned heroes skip that. Missing data or a missing
 * initializer means that no popup opens.
 */
using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>Opens the hero information popup for a catalogue hero, an owned hero or a stage monster.</summary>
public static class UIUnitInformationUtil
{
    static UnitDataInitializer? Initializer => UnitDataManager.Instance?.Initializer;

    public static void OpenUnitInfoDefault(BaseStatAndSkillData? baseData)
    {
        if (baseData is null || Initializer is not { } init) return;
        // A catalogue hero is shown at level 1 and its base rank, or rank 1 when it has no base
        // stat.
        var save = init.CreateSaveData(baseData, 1, baseData.unitBaseData.unitBaseStat?.baseRank ?? 1, 0);
        ShowInfoPopup(save, HeroStatusType.Base);
    }

    public static void OpenUnitInfoDefault(string unitName) => OpenUnitInfoDefault(UnitDataManager.Instance?.GetBaseDataForUnit(unitName));

    public static void OpenUnitInfoDefault(UnitData unitData, bool isArena) => ShowInfoPopup(unitData, isArena);

    public static void OpenUnitInfoFromStage(BaseStatAndSkillData? baseData, EpisodeData? episode, int stageIndex)
    {
        if (baseData is null || episode is null || stageIndex < 0) return;
        var stages = episode.stageInfomationData;
        if (stages is null || stageIndex >= stages.Count || Initializer is not { } init) return;
        var stage = stages[stageIndex];
        var save = init.CreateSaveData(baseData, stage.enemyLevel, stage.enemyRank, stage.enemyAwakenRank);
        EquipData? equip = null;
        // Equipment is matched by stage index, falling back to the first entry: with three
        // entries, stage index 1 uses list[1] and index 4 uses list[0].
        if (episode.episodeEquips?.equipmentSaveDatas is { Count: > 0 } list)
            equip = stageIndex < list.Count ? list[stageIndex] : list[0];
        var monster = init.CreateUnitData(save, false);
        if (monster is null) return;
        // Equipment is applied to the finished unit, so this must come after CreateUnitData and
        // before the popup reads the monster.
        if (equip is not null) MonsterEquipmentFactory.CreateMonsterEquipmentSaveDatas(monster, equip);
        ShowMonsterInfoPopup(monster, HeroStatusType.Base);
    }

    public static void ShowInfoPopup(UnitSaveData saveData, HeroStatusType type)
    {
        if (Initializer?.CreateUnitData(saveData, false) is { } unit) Open(unit, type, false);
    }

    public static void ShowInfoPopup(UnitData unitData, bool isArena) => Open(unitData, HeroStatusType.Owned, isArena);

    public static void ShowMonsterInfoPopup(UnitData unitData, HeroStatusType type) => Open(unitData, type, false);

    static void Open(UnitData unit, HeroStatusType type, bool isArena)
    {
        var popup = ObjectPooler.SpawnFromPoolUI<IHeroInformationPopup>(PoolObject.PopHeroInformation, UiLayers.Current?.SystemRoot);
        popup.Initialized(unit, type, isArena);
    }
}
