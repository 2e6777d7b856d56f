/*
 * Maps each episode type to one default dungeon type through a single switch that keeps no state.
 */
namespace Umbrafell.Data;

/// <summary>The default dungeon type of each episode type.</summary>
public static partial class EpisodeTypeUtil
{
    /// <summary>
    /// Element and numbered variants share one result: AccessoryDungeonEarth, Water and Fire all
    /// give AccessoryDungeon. An episode type without an arm of its own, even an undefined value,
    /// falls to EarthlyCampaignNormal rather than throwing, so a new type that needs another
    /// default must get its own arm.
    /// </summary>
    public static DungeonType GetDefaultDungeon(EpisodeType episode) => episode switch
    {
        EpisodeType.HeavenlyCampaign => DungeonType.HeavenlyCampaignNormal,
        EpisodeType.AwakeningPotionDungeonNeutral or EpisodeType.AwakeningPotionDungeonEarth
            or EpisodeType.AwakeningPotionDungeonWater or EpisodeType.AwakeningPotionDungeonFire => DungeonType.AwakeningPotionDungeon,
        EpisodeType.SpecialEquipmentDungeon1 or EpisodeType.SpecialEquipmentDungeon2
            or EpisodeType.SpecialEquipmentDungeon3 => DungeonType.SpecialEquipmentDungeon,
        EpisodeType.AccessoryDungeonEarth or EpisodeType.AccessoryDungeonWater
            or EpisodeType.AccessoryDungeonFire => DungeonType.AccessoryDungeon,
        EpisodeType.SkillStoneDungeonEarth or EpisodeType.SkillStoneDungeonWater
            or EpisodeType.SkillStoneDungeonFire => DungeonType.SkillStoneDungeon,
        EpisodeType.InfiniteTower => DungeonType.InfiniteTower,
        EpisodeType.Arena => DungeonType.Arena,
        _ => DungeonType.EarthlyCampaignNormal,
    };
}
