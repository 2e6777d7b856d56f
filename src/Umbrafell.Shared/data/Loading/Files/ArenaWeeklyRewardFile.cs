namespace Umbrafell.Data;

/// <summary>The arena's weekly rewards, one entry per rank in rank order.</summary>
public sealed class ArenaWeeklyRewardFile
{
    public List<WeeklyArenaReward> rewardDatas = new();
}
