using Umbrafell.Data;

namespace Umbrafell.Arena;

/// <summary>A trophy count's tier, where that tier starts and where the next one starts (null at the top).</summary>
public readonly record struct RankSpan(ArenaRank Rank, int Minimum, int? NextMinimum);

/// <summary>
/// The tier table: each tier's lowest trophy count. The steps are uneven on purpose, so the middle tiers take
/// longer to climb than the first ones.
/// </summary>
public static class ArenaRanks
{
    public static readonly IReadOnlyList<(ArenaRank Rank, int Minimum)> KRankThresholds =
    [
        (ArenaRank.Bronze1, 0),
        (ArenaRank.Bronze2, 100),
        (ArenaRank.Bronze3, 200),
        (ArenaRank.Bronze4, 300),
        (ArenaRank.Silver1, 400),
        (ArenaRank.Silver2, 500),
        (ArenaRank.Silver3, 700),
        (ArenaRank.Silver4, 900),
        (ArenaRank.Gold1, 1100),
        (ArenaRank.Gold2, 1300),
        (ArenaRank.Gold3, 1700),
        (ArenaRank.Gold4, 2000),
        (ArenaRank.Gold5, 2300),
        (ArenaRank.Diamond, 3000),
    ];

    public static int Count => KRankThresholds.Count;

    /// <summary>A count equal to a tier's minimum belongs to that tier; below zero counts as zero.</summary>
    public static RankSpan EvaluateRank(int trophy)
    {
        var t = Math.Max(trophy, 0);
        var result = new RankSpan(ArenaRank.Bronze1, 0, KRankThresholds[1].Minimum);
        for (int i = 0; i < KRankThresholds.Count; i++)
        {
            if (t < KRankThresholds[i].Minimum) break;
            int? next = i + 1 < KRankThresholds.Count ? KRankThresholds[i + 1].Minimum : null;
            result = new RankSpan(KRankThresholds[i].Rank, KRankThresholds[i].Minimum, next);
        }
        return result;
    }

    public static ArenaRank GetRankForTrophy(int trophy) => EvaluateRank(trophy).Rank;

    /// <summary>The tier id of a trophy count, as the trophy rules and the weekly rewards name it.</summary>
    public static string TierId(int trophy) => GetRankForTrophy(trophy).ToString();
}
