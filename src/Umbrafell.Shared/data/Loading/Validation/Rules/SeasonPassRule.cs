/*
 * Checks the season pass in three steps. The daily, weekly and seasonal mission sets go through
 * the shared CheckMission with one id set, then the two reward tables are compared and their steps
 * checked. Last, the pass points a month can yield are weighed against the length of the track, so
 * changes to points, sets or step count all affect that result.
 */
namespace Umbrafell.Data;

/// <summary>
/// The season pass: its mission sets, the two reward tables, the pass-point reward and enough points in a month to
/// finish the track.
/// </summary>
internal sealed class SeasonPassRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var sp = data.seasonPass;
        // Shared by the three lists, so a mission id may not recur in another set or another list.
        var passIds = new HashSet<string>(StringComparer.Ordinal);
        var passNames = KnownNames.SeasonPassTypeNames().ToHashSet(StringComparer.Ordinal);
        // Each list is tied to the reset its missions must have; seasonal missions use None.
        foreach (var (list, sets, reset) in new[] { ("dailyQuestSeasonPassDatas", sp.dailyQuestSeasonPassDatas, MissionResetCategory.Daily),
                     ("weeklyQuestSeasonPassDatas", sp.weeklyQuestSeasonPassDatas, MissionResetCategory.Weekly),
                     ("seasonalQuestSeasonPassDatas", sp.seasonalQuestSeasonPassDatas, MissionResetCategory.None) })
        {
            if (sets.Count == 0) ctx.Fail(StaticDataLoader.SeasonPassFile, list, "needs at least one set");
            foreach (var set in sets)
            {
                if (set.datas.Length == 0) ctx.Fail(StaticDataLoader.SeasonPassFile, list, "a set holds no mission");
                foreach (var m in set.datas)
                {
                    string entry = $"{list} '{m.missionId}'";
                    ctx.CheckMission(StaticDataLoader.SeasonPassFile, entry, m, MissionType.SeasonPass, passIds, passNames.Contains);
                    if (m.resetCategory != reset || m.goalCount < 1 || m.passPoint < 0) ctx.Fail(StaticDataLoader.SeasonPassFile, entry, $"needs reset {reset}, a goal of at least 1 and no negative points");
                }
            }
        }
        // The order of the tests matters: the tables are indexed only after the count is known to
        // be 2. Two tables of equal length still fail if they have no steps.
        if (sp.rewardTables.Count != 2 || sp.rewardTables[0].rewardSteps.Length != sp.rewardTables[1].rewardSteps.Length || sp.rewardTables[0].rewardSteps.Length < 1)
            ctx.Fail(StaticDataLoader.SeasonPassFile, "rewardTables", "needs two tables of the same step count");
        // Runs even if the tables failed above, so faulty steps are reported in the same run.
        // Messages number tables from 0 but steps from 1.
        for (int t = 0; t < sp.rewardTables.Count; t++)
            for (int s = 0; s < sp.rewardTables[t].rewardSteps.Length; s++)
            {
                var step = sp.rewardTables[t].rewardSteps[s];
                if (step?.normalReward == null || step.premiumReward == null) ctx.Fail(StaticDataLoader.SeasonPassFile, $"rewardTables[{t}] step {s + 1}", "needs both lanes");
                else { ctx.CheckMissionReward(StaticDataLoader.SeasonPassFile, $"rewardTables[{t}] step {s + 1}", step.normalReward.reward); ctx.CheckMissionReward(StaticDataLoader.SeasonPassFile, $"rewardTables[{t}] step {s + 1}", step.premiumReward.reward); }
            }
        // Only this reward is checked with allowZero set.
        ctx.CheckReward(StaticDataLoader.SeasonPassFile, "passPointRewardData", sp.passPointRewardData, allowZero: true);
        // A month must offer enough pass points to finish the track: a daily set each day, a weekly set each week, every seasonal set.
        static double Average(List<SeasonPassDatas> sets) => sets.Count == 0 ? 0 : sets.Average(x => x.datas.Sum(m => m.passPoint));
        // Daily and weekly sets count by their average, seasonal sets in full. Two daily sets
        // worth 40 and 60 points average 50 and give 30 x 50 = 1500; a weekly average of 100 adds
        // 400.
        double supply = 30 * Average(sp.dailyQuestSeasonPassDatas) + 4 * Average(sp.weeklyQuestSeasonPassDatas)
                        + sp.seasonalQuestSeasonPassDatas.Sum(x => x.datas.Sum(m => m.passPoint));
        int steps = sp.rewardTables.Count > 0 ? sp.rewardTables[0].rewardSteps.Length : 0;
        // The track is reckoned at 150 points a step plus a fifth in reserve: 10 steps need 1.2 x
        // 10 x 150 = 1800 points, so a supply of 1900 passes. Without a reward table steps is 0
        // and nothing is demanded.
        if (supply < 1.2 * steps * 150) ctx.Fail(StaticDataLoader.SeasonPassFile, "passPoint", $"a month offers {supply:0} points, below 1.2 x {steps} steps x 150");
    }
}
