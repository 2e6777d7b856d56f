namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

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
