/*
 * Nests free rewards as a list of steps, each holding its own rewards.
 */
namespace Umbrafell.Data;

public sealed class SbFreeRewardTableData
{
    public List<FreeRewardStep> freeRewardSteps = new();
}

public sealed class FreeRewardStep
{
    public List<RewardData> baseRewardDatas = new();
}
