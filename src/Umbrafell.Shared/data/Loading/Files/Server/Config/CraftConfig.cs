/*
 * Holds the craft amount and costs that ServerConfigFile nests under craft.
 */
namespace Umbrafell.Data;

public sealed class CraftConfig
{
    public int needPerCraft;
    public int baseCost;
    public int advancedCost;
}
