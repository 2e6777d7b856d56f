/*
 * Holds the gem and lightning energy amounts of one level's reward.
 */
namespace Umbrafell.Data;

public sealed class LevelReward
{
    public int level;
    public int gemReward;
    public int lightningEnergyReward;
}
