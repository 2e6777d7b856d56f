namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

/// <summary>The stat a trait raises. Its order differs from the equipment sub-stat order.</summary>
public enum TraitStat
{
    Strength = 0,
    Intelligence = 1,
    Endurance = 2,
    Dexterity = 3,
    Quickness = 4,
    EvasionRate = 5,
    AccuracyRate = 6,
    CriticalRate = 7,
    CriticalResistanceRate = 8,
    CriticalDamageRate = 9,
    SkillRate = 10,
    SkillResistanceRate = 11,
}

public enum StoneSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
}

public enum PotionSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
}

/// <summary>The kind of hero upgrade reported to the missions.</summary>
public enum UnitUpgradeType
{
    LevelUp = 0,
    RankUp = 1,
    SkillUp = 2,
    Awaken = 3,
    SkillSteal = 4,
    Traits = 5,
}
