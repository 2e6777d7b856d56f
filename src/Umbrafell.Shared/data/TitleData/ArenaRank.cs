/*
 * Numbers the arena tiers from 0 to 13, so that a tier can index a table.
 */
namespace Umbrafell.Data;

/// <summary>The arena tiers, lowest first.</summary>
public enum ArenaRank
{
    Bronze1 = 0,
    Bronze2 = 1,
    Bronze3 = 2,
    Bronze4 = 3,
    Silver1 = 4,
    Silver2 = 5,
    Silver3 = 6,
    Silver4 = 7,
    Gold1 = 8,
    Gold2 = 9,
    Gold3 = 10,
    Gold4 = 11,
    Gold5 = 12,
    Diamond = 13,
}
