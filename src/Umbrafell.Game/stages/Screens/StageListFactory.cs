/*
 * Maps a dungeon type to the row kinds its stage lists use, maps a row kind to its object
 * template, and declares the interfaces the rows are driven through. GetStageListInfo answers for
 * main stages and GetStageSubListInfo for the stages within one; either result is a valid argument
 * for Template. The three switches have to be kept in step, since a type or kind without a case
 * throws.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>A main-stage row of the stage-list window.</summary>
public interface IStageList
{
    /// <summary>
    /// The index is the row's zero-based position; poolObject is kept by the row and handed back by
    /// GetPoolObject.
    /// </summary>
    void InitializedSlot(EpisodeData data, PoolObject poolObject, int index);
    Node GetTransform();
    UiButton? GetButton();
    PoolObject GetPoolObject();
    void SetBorderColor(EpisodeData data);
}

/// <summary>A sub-stage row of the stage-list window.</summary>
public interface IStageSubList
{
    /// <summary>
    /// Here the index counts the stages inside the episode that data carries.
    /// </summary>
    void InitializedSlot(SbEpisodeData data, PoolObject poolObject, int index);
    Node GetTransform();
    PoolObject GetPoolObject();
}

/// <summary>Which row kind each stage list uses; the tower and the arena have windows of their own.</summary>
public static class StageListFactory
{
    /// <summary>
    /// The first case compares by enum order, so a DungeonType member placed between the two
    /// campaign bounds would get campaign rows.
    /// </summary>
    public static PoolObject GetStageListInfo(DungeonType dungeonType) => dungeonType switch
    {
        >= DungeonType.EarthlyCampaignNormal and <= DungeonType.HeavenlyCampaignNightmare => PoolObject.StageListMainEpisode,
        DungeonType.AwakeningPotionDungeon or DungeonType.SkillStoneDungeon => PoolObject.StageListPotionAndSkillStoneDungeon,
        DungeonType.SpecialEquipmentDungeon => PoolObject.StageListSpecialEquipmentDungeon,
        DungeonType.AccessoryDungeon => PoolObject.StageListAccessoryDungeon,
        _ => throw new ArgumentOutOfRangeException(nameof(dungeonType), dungeonType, "no stage list rows for this dungeon type"),
    };

    /// <summary>
    /// Accepts the same dungeon types as GetStageListInfo; a type added to just one of them would
    /// have main rows without stage rows, or the reverse.
    /// </summary>
    public static PoolObject GetStageSubListInfo(DungeonType dungeonType) => dungeonType switch
    {
        >= DungeonType.EarthlyCampaignNormal and <= DungeonType.HeavenlyCampaignNightmare => PoolObject.StageSubListMainEpisode,
        DungeonType.AwakeningPotionDungeon or DungeonType.SkillStoneDungeon => PoolObject.StageSubListPotionAndSkillStoneDungeon,
        DungeonType.SpecialEquipmentDungeon => PoolObject.StageSubListSpecialEquipmentDungeon,
        DungeonType.AccessoryDungeon => PoolObject.StageSubListAccessoryDungeon,
        _ => throw new ArgumentOutOfRangeException(nameof(dungeonType), dungeonType, "no stage list rows for this dungeon type"),
    };

    /// <summary>The object template of a row kind.</summary>
    public static ObjectTemplate Template(PoolObject kind) => kind switch
    {
        PoolObject.StageListMainEpisode => StageListMainEpisode.Template(),
        PoolObject.StageListPotionAndSkillStoneDungeon => StageListPotionAndSkillStoneDungeon.Template(),
        PoolObject.StageListSpecialEquipmentDungeon => StageListSpecialEquipmentDungeon.Template(),
        PoolObject.StageListAccessoryDungeon => StageListAccessoryDungeon.Template(),
        PoolObject.StageSubListMainEpisode => StageSubListMainEpisode.Template(),
        PoolObject.StageSubListPotionAndSkillStoneDungeon => StageSubListPotionAndSkillStoneDungeon.Template(),
        PoolObject.StageSubListSpecialEquipmentDungeon => StageSubListSpecialEquipmentDungeon.Template(),
        PoolObject.StageSubListAccessoryDungeon => StageSubListAccessoryDungeon.Template(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a stage list row"),
    };
}
