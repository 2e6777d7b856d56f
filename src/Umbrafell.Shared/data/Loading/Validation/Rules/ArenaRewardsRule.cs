/*
 * Walks the weekly arena reward list by position against the values of ArenaRank, and leaves the
 * reward lines to RewardChecks, which also fails an entry that has none.
 */
namespace Umbrafell.Data;

/// <summary>The weekly arena rewards: one entry per rank, in rank order, each with rewards.</summary>
internal sealed class ArenaRewardsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = StaticDataLoader.ArenaWeeklyRewardsFile;
        var list = data.arenaWeeklyRewards.rewardDatas;
        var ranks = Enum.GetValues<ArenaRank>();
        if (list.Count != ranks.Length) ctx.Fail(file, "rewardDatas", $"needs one entry per arena rank ({ranks.Length}), holds {list.Count}");
        for (int i = 0; i < list.Count; i++)
        {
            string entry = $"rewardDatas[{i}]";
            if (list[i] == null) { ctx.Fail(file, entry, "is empty"); continue; }
            // The bound covers a list longer than the enum: surplus entries have no rank to
            // compare with, but their rewards are still checked.
            if (i < ranks.Length && list[i].tier != ranks[i]) ctx.Fail(file, entry, $"tier must be {ranks[i]} (the list is read by rank)");
            ctx.CheckRewards(file, $"{entry} {list[i].tier}", list[i].rewards);
        }
    }
}
