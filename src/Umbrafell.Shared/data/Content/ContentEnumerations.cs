namespace Umbrafell.Data;

/// <summary>A stage list and its difficulty.</summary>
public enum DungeonType
{
    EarthlyCampaignNormal = 0,
    EarthlyCampaignHard = 1,
    EarthlyCampaignBrutal = 2,
    EarthlyCampaignNightmare = 3,
    HeavenlyCampaignNormal = 4,
    HeavenlyCampaignHard = 5,
    HeavenlyCampaignBrutal = 6,
    HeavenlyCampaignNightmare = 7,
    AwakeningPotionDungeon = 8,
    SpecialEquipmentDungeon = 9,
    AccessoryDungeon = 10,
    SkillStoneDungeon = 11,
    InfiniteTower = 12,
    Arena = 13,
    /// <summary>Names only the saved arena defence deck; it has no stage list.</summary>
    ArenaDefence = 14,
}

/// <summary>A playable content line.</summary>
public enum EpisodeType
{
    EarthlyCampaign = 0,
    HeavenlyCampaign = 1,
    AwakeningPotionDungeonNeutral = 2,
    AwakeningPotionDungeonEarth = 3,
    AwakeningPotionDungeonWater = 4,
    AwakeningPotionDungeonFire = 5,
    SpecialEquipmentDungeon1 = 6,
    SpecialEquipmentDungeon2 = 7,
    SpecialEquipmentDungeon3 = 8,
    AccessoryDungeonEarth = 9,
    AccessoryDungeonWater = 10,
    AccessoryDungeonFire = 11,
    SkillStoneDungeonEarth = 12,
    SkillStoneDungeonWater = 13,
    SkillStoneDungeonFire = 14,
    InfiniteTower = 15,
    Arena = 16,
}

/// <summary>Campaign difficulty.</summary>
public enum ModeType
{
    Normal = 0,
    Hard = 1,
    Brutal = 2,
    Nightmare = 3,
}

/// <summary>The key a content line spends, shown as a counter instead of a start button.</summary>
public enum EpisodeKeyType
{
    None = 0,
    SkillKey = 1,
    ArenaKey = 2,
    TowerKey = 3,
}
