namespace Umbrafell.Data;

// Every enumeration here is stored as a 32-bit integer in memory and written by value name in
// data files and documents; the numeric values are fixed and must never be reordered.

/// <summary>The kind of a granted or stored item.</summary>
public enum ItemType
{
    General = 0,
    Gold = 1,
    Gem = 2,
    ActionEnergy = 3,
    PlayerLevelStone = 4,
    Unit = 5,
    Equipment = 6,
    Accessory = 7,
    ArenaKey = 8,
    ExpDouble = 9,
    RankSkullUnit = 10,
    ActionEnergyRefill = 11,
    BattlePassTicket = 12,
    TowerKey = 13,
}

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

/// <summary>How often a product's purchase limit starts again.</summary>
public enum PurchaseResetCycle
{
    None = 0,
    Daily = 1,
    Weekly = 2,
    Monthly = 3,
}

/// <summary>Where a shop price comes from.</summary>
public enum PriceSource
{
    Manual = 0,
    Store = 1,
}

/// <summary>
/// A unit's role. Stored and written as "type" (values "Attacker", ...); spelled <c>UnitType</c> in C#
/// so it never shadows <see cref="System.Type"/>.
/// </summary>
public enum UnitType
{
    None = 0,
    Attacker = 1,
    Defender = 2,
    Supporter = 3,
    Mage = 4,
    Booster = 5,
    Healer = 6,
    Assassin = 7,
    Tanker = 8,
}

public enum Style
{
    None = 0,
    Melee = 1,
    Range = 2,
    Magic = 3,
}

/// <summary>The chess-like move and attack pattern; the battle builds the pattern object of the same name.</summary>
public enum AttackStyle
{
    None = 0,
    Pawn = 1,
    Rook = 2,
    Knight = 3,
    Bishop = 4,
    Queen = 5,
    King = 6,
}

/// <summary>How an attack is presented.</summary>
public enum AttackType
{
    None = 0,
    MeleeAttack = 1,
    RangeAttack = 2,
    RangeBombAttack = 3,
    RangeRockAttack = 4,
    RangePoisonAttack = 5,
    DropMagicBloodRain = 6,
    DropMagicFire = 7,
    DropMagicIceGround = 8,
    DropMagicRockPillar = 9,
    DropMagicThunder = 10,
    DropMagicBeamRed = 11,
    DropMagicBeamBlue = 12,
    DropMagicBeamGreen = 13,
    DropMagicBeamPink = 14,
    DropMagicRock = 15,
    HoverStrikeMagicDagger = 16,
    HoverStrikeMagicYellowMoon = 17,
    HoverStrikeMagicDarkBoomerang = 18,
    HoverStrikeMagicFireDagger = 19,
    ThrowMagicYellowBlood = 20,
    ThrowMagicFire = 21,
    ThrowMagicFrozenGround = 22,
    ThrowMagicIce = 23,
    ThrowMagicLaser = 24,
    ThrowMagicPoison = 25,
    ThrowMagicElectricBall = 26,
}

/// <summary>Body size; an <see cref="ExtraLarge"/> unit is a boss and gets a flat health bonus.</summary>
public enum Size
{
    ExtraSmall = 0,
    Small = 1,
    Medium = 2,
    Large = 3,
    ExtraLarge = 4,
}

/// <summary>
/// A unit's element. Stored and written as "attribute" (values "Neutral", ...); spelled
/// <c>UnitAttribute</c> in C# so it never shadows <see cref="System.Attribute"/>.
/// </summary>
public enum UnitAttribute
{
    Neutral = 0,
    Earth = 1,
    Water = 2,
    Fire = 3,
}

/// <summary>Rarity, shared by units and equipment.</summary>
public enum Rarity
{
    None = 0,
    Common = 1,
    Uncommon = 2,
    Rare = 3,
    Epic = 4,
    Legendary = 5,
    Mythic = 6,
}

public enum Race
{
    None = 0,
    Human = 1,
    Zombie = 2,
    Dwarf = 3,
    Skeleton = 4,
    Halfling = 5,
    Orc = 6,
    Gnome = 7,
    Ogre = 8,
    Elf = 9,
    Goblin = 10,
    DarkElf = 11,
    Hobgoblin = 12,
    Dryad = 13,
    Rakin = 14,
    Elemental = 15,
    Lizardman = 16,
    Animal = 17,
    Giant = 18,
    Dragon = 19,
    Merman = 20,
    Drake = 21,
    Gnoll = 22,
    Wyvern = 23,
    Bugbear = 24,
    Angel = 25,
    Slime = 26,
    Insect = 27,
    Troll = 28,
    Vampire = 29,
    Kobold = 30,
    Mummy = 31,
    Ettin = 32,
    Golem = 33,
    BlackDemon = 34,
    MythicalCreature = 35,
    RedDemon = 36,
    MythicalMonster = 37,
    PurpleDemon = 38,
    Monster = 39,
    Mechanic = 40,
}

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
