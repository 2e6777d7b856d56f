namespace Umbrafell.Data;

public sealed class YearlyFreeRewardFile
{
    /// <summary>One table per month of the calendar.</summary>
    public List<SbFreeRewardYearlyTableData> yearlyFreeRewardData = new();
    /// <summary>The repeating part after the twelve months.</summary>
    public SbFreeRewardYearlyTableData yearlyRepeatFreeRewardData = new();
}
