namespace Umbrafell.Data;

/// <summary>One month (or the repeating tail) of the yearly free-reward calendar.</summary>
public sealed class SbFreeRewardYearlyTableData
{
    public List<RewardData> yearlyRewardSteps = new();
}
