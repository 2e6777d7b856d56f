namespace Umbrafell.Data;

/// <summary>What one arena rank earns each week.</summary>
public sealed class WeeklyArenaReward
{
    public RewardData[] rewards = [];
    /// <summary>The rank this entry belongs to; the list is read by index, this keeps the file readable and is checked.</summary>
    public ArenaRank tier;
}
