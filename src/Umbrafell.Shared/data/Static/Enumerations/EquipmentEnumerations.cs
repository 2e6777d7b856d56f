namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

/// <summary>The set an equipment piece belongs to; <see cref="None"/> means no set.</summary>
public enum EquipmentSet
{
    None = 0,
    AttackSet = 1,
    HealthSet = 2,
    DefenseSet = 3,
    AttackSpeedSet = 4,
    FireAmuletSet = 5,
    EarthAmuletSet = 6,
    WaterAmuletSet = 7,
    PierceSet = 8,
    EvasionSet = 9,
    AccuracySet = 10,
    CriticalSet = 11,
    CriticalResistanceSet = 12,
    SkillSet = 13,
    SkillResistanceSet = 14,
    CriticalDamageSet = 15,
    MovementCountSet = 16,
    MovementDistanceSet = 17,
    AttackEvasionSet = 18,
    AttackAccuracySet = 19,
    AttackCriticalSet = 20,
    AttackCriticalResistanceSet = 21,
    AttackSkillSet = 22,
    AttackSkillResistanceSet = 23,
    AttackCriticalDamageSet = 24,
    DecrementTurnsSet = 25,
    ShieldSet = 26,
    HeavenlySwordSet = 27,
}

/// <summary>The slot of an equipment piece. <see cref="EquipmentAll"/> is a filter value, never a piece's type.</summary>
public enum EquipmentType
{
    Weapon = 0,
    Shield = 1,
    Armor = 2,
    Boots = 3,
    Helmet = 4,
    Gloves = 5,
    Ring = 6,
    Necklace = 7,
    EquipmentAll = 8,
}
