/*
 * Keeps reward groups per entry in one array and a flat array of base rewards beside it.
 */
namespace Umbrafell.Data;

public sealed class SbInfiniteTowerRewardData
{
    public FloorReward[] floorRewards = Array.Empty<FloorReward>();
    public BaseRewardData[] baseFloorRewards = Array.Empty<BaseRewardData>();
}

public sealed class FloorReward
{
    public BaseRewardData[] rewards = Array.Empty<BaseRewardData>();
}
