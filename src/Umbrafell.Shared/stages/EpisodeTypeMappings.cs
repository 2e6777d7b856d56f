/*
 * Converts between an episode type with a difficulty index and the dungeon type that names a stage
 * list, by switches that rely on the numeric order of both enumerations.
 * TryGetDungeonTypeByEpisodeAndIndex goes from episode to dungeon and TryGetEpisodeAndDifficulty
 * goes back; the trip back loses the element variant, which EpisodeTypeOfDungeonIndex recovers
 * from the main stage index. StageCatalogue and StageRules use these results to pick the progress
 * record and the next difficulty. Reordering or inserting enumeration values changes the results
 * of the range patterns and the offset arithmetic.
 */
namespace Umbrafell.Data;

/// <summary>The fixed mappings between episode types, dungeon types and the campaign difficulty index.</summary>
public static partial class EpisodeTypeUtil
{
    public static bool IsCampaign(EpisodeType episode) => episode is EpisodeType.EarthlyCampaign or EpisodeType.HeavenlyCampaign;

    /// <summary>
    /// One range spans both campaigns, so it holds only while no other dungeon type is numbered
    /// between the first Earthly and the last Heavenly difficulty.
    /// </summary>
    public static bool IsCampaign(DungeonType dungeon) => dungeon is >= DungeonType.EarthlyCampaignNormal and <= DungeonType.HeavenlyCampaignNightmare;

    /// <summary>The row of the battlefield card list.</summary>
    public static int GetEpisodeInformationDataIndex(EpisodeType episode) => episode switch
    {
        EpisodeType.HeavenlyCampaign => 1,
        >= EpisodeType.AwakeningPotionDungeonNeutral and <= EpisodeType.AwakeningPotionDungeonFire => 2,
        >= EpisodeType.SpecialEquipmentDungeon1 and <= EpisodeType.SpecialEquipmentDungeon3 => 3,
        >= EpisodeType.AccessoryDungeonEarth and <= EpisodeType.AccessoryDungeonFire => 4,
        >= EpisodeType.SkillStoneDungeonEarth and <= EpisodeType.SkillStoneDungeonFire => 5,
        EpisodeType.InfiniteTower => 6,
        _ => 0,
    };

    /// <summary>The lobby sub-state of an episode type; empty for a value outside the enumeration.</summary>
    public static string ReturnSubState(EpisodeType episode) => episode switch
    {
        EpisodeType.EarthlyCampaign => "EarthlyCampaign",
        EpisodeType.HeavenlyCampaign => "HeavenlyCampaign",
        >= EpisodeType.AwakeningPotionDungeonNeutral and <= EpisodeType.AwakeningPotionDungeonFire => "AwakeningPotionDungeon",
        >= EpisodeType.SpecialEquipmentDungeon1 and <= EpisodeType.SpecialEquipmentDungeon3 => "SpecialEquipmentDungeon",
        >= EpisodeType.AccessoryDungeonEarth and <= EpisodeType.AccessoryDungeonFire => "AccessoryDungeon",
        >= EpisodeType.SkillStoneDungeonEarth and <= EpisodeType.SkillStoneDungeonFire => "SkillStoneDungeon",
        EpisodeType.InfiniteTower => "InfiniteTower",
        EpisodeType.Arena => "Arena",
        _ => "",
    };

    /// <summary>0-3 for the four difficulties of either campaign; 0 for every other dungeon type.</summary>
    public static int GetDifficultyIndex(DungeonType dungeon) => dungeon switch
    {
        >= DungeonType.EarthlyCampaignNormal and <= DungeonType.EarthlyCampaignNightmare => (int)dungeon,
        >= DungeonType.HeavenlyCampaignNormal and <= DungeonType.HeavenlyCampaignNightmare => (int)dungeon - (int)DungeonType.HeavenlyCampaignNormal,
        _ => 0,
    };

    /// <summary>
    /// True only when the episode type has a list at that difficulty index: 0 to 3 for a campaign,
    /// 0 alone for the rest. StageRules.TryNextDifficulty passes the current index plus one and
    /// takes false as no further difficulty.
    /// </summary>
    public static bool TryGetDungeonTypeByEpisodeAndIndex(EpisodeType episode, int index, out DungeonType dungeon)
    {
        // On the early exit and for a campaign index above 3 the caller gets 0, the same value as
        // Earthly index 0, so the return value must be checked first.
        dungeon = 0;
        if (index < 0 || !Enum.IsDefined(episode)) return false;
        switch (episode)
        {
            case EpisodeType.EarthlyCampaign when index <= 3:
                // The plain cast needs the Earthly difficulties to be numbered 0 to 3; the
                // Heavenly ones are offset from their first value, so index 2 gives
                // HeavenlyCampaignNormal + 2.
                dungeon = (DungeonType)index;
                return true;
            case EpisodeType.HeavenlyCampaign when index <= 3:
                dungeon = DungeonType.HeavenlyCampaignNormal + index;
                return true;
            // Catches campaign indexes above 3, which would otherwise reach the default case and
            // be given the default dungeon.
            case EpisodeType.EarthlyCampaign or EpisodeType.HeavenlyCampaign:
                return false;
            default:
                // Set even when the index is above 0 and the method returns false.
                dungeon = GetDefaultDungeon(episode);
                return index == 0;
        }
    }

    /// <summary>
    /// Never fails: a refused index falls back to the episode's default dungeon, not to the 0 left
    /// in the out value. Heavenly with index 4 gives GetDefaultDungeon(HeavenlyCampaign).
    /// </summary>
    public static DungeonType GetDungeonTypeByEpisodeAndIndex(EpisodeType episode, int index) =>
        TryGetDungeonTypeByEpisodeAndIndex(episode, index, out var dungeon) ? dungeon : GetDefaultDungeon(episode);

    /// <summary>
    /// Dungeon lists with variants report their first variant here, so StageCatalogue.Find asks
    /// EpisodeTypeOfDungeonIndex first and comes here only when that gives null. Arena and
    /// ArenaDefence both give Arena.
    /// </summary>
    public static bool TryGetEpisodeAndDifficulty(DungeonType dungeon, out EpisodeType episode, out int difficultyIndex)
    {
        (episode, difficultyIndex) = dungeon switch
        {
            >= DungeonType.EarthlyCampaignNormal and <= DungeonType.EarthlyCampaignNightmare => (EpisodeType.EarthlyCampaign, GetDifficultyIndex(dungeon)),
            >= DungeonType.HeavenlyCampaignNormal and <= DungeonType.HeavenlyCampaignNightmare => (EpisodeType.HeavenlyCampaign, GetDifficultyIndex(dungeon)),
            DungeonType.AwakeningPotionDungeon => (EpisodeType.AwakeningPotionDungeonNeutral, 0),
            DungeonType.SpecialEquipmentDungeon => (EpisodeType.SpecialEquipmentDungeon1, 0),
            DungeonType.AccessoryDungeon => (EpisodeType.AccessoryDungeonEarth, 0),
            DungeonType.SkillStoneDungeon => (EpisodeType.SkillStoneDungeonEarth, 0),
            DungeonType.InfiniteTower => (EpisodeType.InfiniteTower, 0),
            DungeonType.Arena or DungeonType.ArenaDefence => (EpisodeType.Arena, 0),
            _ => ((EpisodeType)(-1), 0),
        };
        // The -1 from the switch marks an unmapped dungeon type; it is replaced below so that no
        // undefined episode type leaves the method.
        if ((int)episode >= 0) return true;
        episode = EpisodeType.EarthlyCampaign;
        return false;
    }

    /// <summary>
    /// The element variant a main stage of a dungeon list stands for. Null for the lists that have no variants
    /// (an invalid-argument case); an index outside the list's range gives <c>EarthlyCampaign</c>.
    /// </summary>
    public static EpisodeType? EpisodeTypeOfDungeonIndex(DungeonType dungeon, int index) => dungeon switch
    {
        DungeonType.AwakeningPotionDungeon => index is >= 0 and <= 3 ? EpisodeType.AwakeningPotionDungeonNeutral + index : EpisodeType.EarthlyCampaign,
        DungeonType.SpecialEquipmentDungeon => index is >= 0 and <= 2 ? EpisodeType.SpecialEquipmentDungeon1 + index : EpisodeType.EarthlyCampaign,
        DungeonType.AccessoryDungeon => index is >= 0 and <= 2 ? EpisodeType.AccessoryDungeonFire - index : EpisodeType.EarthlyCampaign,
        DungeonType.SkillStoneDungeon => index is >= 0 and <= 2 ? EpisodeType.SkillStoneDungeonFire - index : EpisodeType.EarthlyCampaign,
        _ => null,
    };
}
