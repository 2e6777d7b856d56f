/*
 * Pairs a required count with the rewards listed for it.
 */
namespace Umbrafell.Data;

public sealed class RewardStep
{
    public int requiredCount;
    public RewardData[] rewardDatas = Array.Empty<RewardData>();
}
