/*
 * Uses the stage count of the first InfiniteTower episode as the measure for the rest of the tower
 * data. The line-ups, the stage information and the reward steps must each have that many entries,
 * and their enemies and rewards are then checked one by one.
 */
namespace Umbrafell.Data;

/// <summary>The tower's line-ups, stage information and reward steps against its floors.</summary>
internal sealed class InfiniteTowerRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string towerFile = StaticDataLoader.InfiniteTowerFile;
        var towerEpisode = data.GetEpisodes(DungeonType.InfiniteTower).FirstOrDefault()?.episode;
        if (data.infiniteTower.towerDatas.Count != 2) ctx.Fail(towerFile, "towerDatas", "must hold 2 line-ups");
        // Without a tower episode the count is 0, so any line-up or reward step that holds entries
        // is reported as a mismatch.
        int floors = towerEpisode?.stages.Count ?? 0;
        foreach (var (t, i) in data.infiniteTower.towerDatas.Select((t, i) => (t, i)))
        {
            // A null line-up counts as 0 floors. Its enemies are still walked as an empty list, so
            // the loop goes on to the next line-up.
            if ((t?.infiniteTowerDatas?.Length ?? 0) != floors) ctx.Fail(towerFile, $"towerDatas[{i}]", "must have one floor per tower stage");
            foreach (var f in t?.infiniteTowerDatas ?? Array.Empty<SbInfiniteTowerFloorData>())
                foreach (var u in f?.enemyUnits ?? new()) if (!ctx.Units.ContainsKey(u)) ctx.Fail(towerFile, $"towerDatas[{i}]", $"enemy '{u}' is not a unit");
        }
        if (data.infiniteTower.stageInfomationData.Count != floors || data.infiniteTower.rewardSteps.Count != floors)
            ctx.Fail(towerFile, "stageInfomationData", "stage information and reward steps must match the tower floors");
        for (int i = 0; i < data.infiniteTower.rewardSteps.Count; i++)
            foreach (var r in data.infiniteTower.rewardSteps[i]?.rewards ?? new()) ctx.CheckReward(towerFile, $"rewardSteps[{i}]", r);
    }
}
