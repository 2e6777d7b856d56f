/*
 * Builds the yearly free reward document from monthly tables and one repeat table. BuildRoot runs
 * both kinds through Steps, which turns a table into a list of steps holding at most one reward
 * each. A null source gives a root with empty lists.
 */
namespace Umbrafell.Data;

public sealed class YearlyFreeRewardTitleDataExporter
{
    public const int RepeatCount = 30;
    public const int StepsPerMonth = 30;
    public const int CoreMonths = 12;

    public bool isEnable = true;
    public string fileName = "YearlyFreeRewardTable_v1.json";
    public bool prettyPrint = true;
    public YearlyFreeRewardFile? source;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public int stepsPerMonth = StepsPerMonth;
        public int coreMonths = CoreMonths;
        public List<MonthNode> months = new();
        public List<List<SimpleReward>> Repeat = new();
    }

    public sealed class MonthNode
    {
        public int id;
        public string key = "";
        /// <summary>
        /// An inner list is empty when its step has no reward, which keeps later steps at their
        /// positions.
        /// </summary>
        public List<List<SimpleReward>> Steps = new();
    }

    public sealed class SimpleReward
    {
        public string itemName = "";
        public int count;
        public string itemType = "";
        public int rank;
    }

    public Root BuildRoot()
    {
        var root = new Root();
        var months = source?.yearlyFreeRewardData ?? new();
        // Ids and keys count from 1, so index 0 gives id 1 and key M01. Months past the twelfth
        // are dropped, and a shorter source is not padded.
        for (int m = 0; m < Math.Min(months.Count, CoreMonths); m++)
            root.months.Add(new MonthNode { id = m + 1, key = $"M{m + 1:00}", Steps = Steps(months[m], StepsPerMonth) });
        root.Repeat = Steps(source?.yearlyRepeatFreeRewardData, RepeatCount);
        return root;
    }

    /// <summary>One step per reward of the table (up to <paramref name="count"/>), each a list of its reward.</summary>
    static List<List<SimpleReward>> Steps(SbFreeRewardYearlyTableData? table, int count) =>
        (table?.yearlyRewardSteps ?? new()).Take(count)
            .Select(step => step?.reward == null
                ? new List<SimpleReward>()
                : [new SimpleReward { itemName = step.reward.rewardId ?? "", count = Math.Max(0, step.reward.amount), itemType = TitleDataJson.Name(step.reward.rewardType), rank = step.reward.rank }])
            .ToList();
}
