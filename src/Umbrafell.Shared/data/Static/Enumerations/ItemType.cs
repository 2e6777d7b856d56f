namespace Umbrafell.Data;

// Stored as a 32-bit integer in memory and written by value name in data files and documents; the numeric
// values are fixed and must never be reordered.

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
