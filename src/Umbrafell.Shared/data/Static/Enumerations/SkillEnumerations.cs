namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

public enum SkillStyle
{
    None = 0,
    Buff = 1,
    Debuff = 2,
}

/// <summary>The unit-turn moment at which a skill fires, one per turn state.</summary>
public enum SkillTiming
{
    None = 0,
    BuffState = 1,
    BeforeAttackState = 2,
    AfterAttackState = 3,
    AfterDefenseState = 4,
    TurnOffState = 5,
    DuringAttackState = 6,
    MoveState = 7,
    DuringDefenseState = 8,
    AfterEvasionState = 9,
    DeathState = 10,
}

public enum SkillMode
{
    None = 0,
    Active = 1,
    Passive = 2,
}

/// <summary>How a repeated cast combines with an effect already running.</summary>
public enum SkillAdd
{
    None = 0,
    Add = 1,
    TurnAdd = 2,
}
