/*
 * Checks the size of the reward calendar, then passes the steps of the months and of the repeat
 * table to the shared reward check.
 */
namespace Umbrafell.Data;

/// <summary>
/// The yearly free-reward calendar: twelve months of thirty steps ending on a hero, and the repeat table.
/// </summary>
internal sealed class YearlyFreeRewardsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string yf = StaticDataLoader.YearlyFreeRewardsFile;
        var y = data.yearlyFreeRewards;
        if (y.yearlyFreeRewardData.Count != 12 || y.yearlyFreeRewardData.Any(m => m.yearlyRewardSteps.Count != 30) || y.yearlyRepeatFreeRewardData.yearlyRewardSteps.Count != 30)
            ctx.Fail(yf, "yearlyFreeRewardData", "needs 12 months of 30 steps and a repeat table of 30");
        // Uses the actual month count, so existing months are checked even when the count is
        // wrong.
        for (int m = 0; m < y.yearlyFreeRewardData.Count; m++)
        {
            var steps = y.yearlyFreeRewardData[m].yearlyRewardSteps;
            ctx.CheckRewards(yf, $"month {m + 1}", steps);
            // The Count test keeps steps[^1] from failing on an empty month. The repeat table has
            // no such rule for its last step.
            if (steps.Count > 0 && steps[^1]?.reward?.rewardType != ItemType.Unit) ctx.Fail(yf, $"month {m + 1}", "the last step is a hero");
        }
        ctx.CheckRewards(yf, "repeat", y.yearlyRepeatFreeRewardData.yearlyRewardSteps);
    }
}
