/*
 * Builds the weekly arena reward table, keyed by tier id. GatherRewardPairs picks the manager's or
 * the manual list and pairs each entry with the ArenaRank of its index; BuildRoot then flattens
 * the entry's rewards under TierId(rank). List position alone links a reward to its tier, so
 * reordering the list moves rewards between tiers.
 */
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

public sealed class WeeklyArenaRewardExporterOnAwake
{
    public const int RankCount = 14;

    /// <summary>
    /// Indexed by the numeric value of ArenaRank: 0 gives BRZ1, 13 gives DIA.
    /// </summary>
    static readonly string[] TierIds = ["BRZ1", "BRZ2", "BRZ3", "BRZ4", "SIL1", "SIL2", "SIL3", "SIL4", "GLD1", "GLD2", "GLD3", "GLD4", "GLD5", "DIA"];

    public bool isEnable = true;
    public bool exportOnAwake;
    public string fileName = "WeeklyArenaRewardTable.json";
    public bool useArenaManagerInstance = true;
    public List<WeeklyArenaReward>? manualRewardDatas = new();

    /// <summary>The arena manager's weekly reward list, when there is one.</summary>
    public List<WeeklyArenaReward>? arenaManagerRewardDatas;

    public sealed class WeeklyRewardRoot
    {
        public int schemaVersion = 1;
        public Dictionary<string, List<FlatItem>> RewardsByTierId = new(StringComparer.Ordinal);
    }

    public sealed class FlatItem
    {
        public string itemName = "";
        public int count;
        public string itemType = "";
        public int rank;
    }

    public static string TierId(ArenaRank rank) => TierIds[(int)rank];

    /// <summary>
    /// Runs lazily, so the list is read and the warning logged when a caller enumerates.
    /// </summary>
    public IEnumerable<(ArenaRank Rank, WeeklyArenaReward Reward)> GatherRewardPairs()
    {
        var (list, name) = useArenaManagerInstance ? (arenaManagerRewardDatas, "rewardDatas") : (manualRewardDatas, "manualRewardDatas");
        if (list == null) yield break;
        // Ten entries leave the last four tiers without a key; sixteen are cut to fourteen.
        int n = Math.Min(list.Count, RankCount);
        if (list.Count != RankCount)
            Log.Warn($"[WeeklyArenaRewardExporter] {name}.Count({list.Count}) != RankCount({RankCount}) → 앞 {n}개만 내보냄");
        for (int i = 0; i < n; i++)
            yield return ((ArenaRank)i, list[i]);
    }

    public WeeklyRewardRoot BuildRoot()
    {
        var root = new WeeklyRewardRoot();
        // A null entry still writes its tier, with an empty list; negative amounts become 0.
        foreach (var (rank, reward) in GatherRewardPairs())
            root.RewardsByTierId[TierId(rank)] = (reward?.rewards ?? []).Select(r => r?.reward).Where(r => r != null)
                .Select(r => new FlatItem { itemName = r!.rewardId ?? "", count = Math.Max(0, r.amount), itemType = TitleDataJson.Name(r.rewardType), rank = r.rank })
                .ToList();
        return root;
    }
}
