namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

/// <summary>The keys of the displayable stats of a hero.</summary>
public enum AllStat
{
    Health = 0,
    Attack = 1,
    Defense = 2,
    Speed = 3,
    Strength = 4,
    Intelligence = 5,
    Endurance = 6,
    Dexterity = 7,
    Quickness = 8,
    EvasionRate = 9,
    AccuracyRate = 10,
    CriticalRate = 11,
    CriticalResistanceRate = 12,
    SkillRate = 13,
    SkillResistanceRate = 14,
    CriticalDamageRate = 15,
    PierceRate = 16,
    MovementCount = 17,
    MovementDistance = 18,
}
