/*
 * Lists season-pass reward steps by index, each with an optional reward per lane.
 */
namespace Umbrafell.Data;

public sealed class SeasonPassRewardStep
{
    public RewardData? premiumReward;
    public RewardData? normalReward;
}

public sealed class SeasonPassRewardTable
{
    public SeasonPassRewardStep[] rewardSteps = Array.Empty<SeasonPassRewardStep>();
}
