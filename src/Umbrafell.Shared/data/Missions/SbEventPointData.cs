/*
 * Looks up event points by rank: each getter passes its own table to one shared helper, so the
 * range rules are the same for them, while arenaPoint is indexed by battle result instead.
 */
namespace Umbrafell.Data;

/// <summary>Points the event missions give, by rank.</summary>
public sealed class SbEventPointData
{
    public int[] summonPointsByRank = Array.Empty<int>();
    public int[] levelUpPointsByRank = Array.Empty<int>();
    public int[] rankUpPoints = Array.Empty<int>();
    public int[] equipmentLevelUpPoints = Array.Empty<int>();
    public int[] equipmentHuntPoints = Array.Empty<int>();
    /// <summary>Index 0: points for an arena victory; index 1: for a defeat.</summary>
    public int[] arenaPoint = Array.Empty<int>();

    public int GetSummonPoints(int baseRank) => ByRank(summonPointsByRank, baseRank);
    public int GetLevelUpPoints(int baseRank) => ByRank(levelUpPointsByRank, baseRank);
    public int GetRankUpPoints(int baseRank) => ByRank(rankUpPoints, baseRank);
    public int GetEquipmentLevelUpPoints(int baseRank) => ByRank(equipmentLevelUpPoints, baseRank);
    public int GetEquipmentHuntPoints(int baseRank) => ByRank(equipmentHuntPoints, baseRank);

    /// <summary>
    /// Ranks start at 1, so rank 3 reads index 2; with three entries, rank 0 or 4 gives 0 instead
    /// of throwing, as does a null table.
    /// </summary>
    private static int ByRank(int[]? values, int rank) =>
        values != null && rank >= 1 && rank <= values.Length ? values[rank - 1] : 0;
}
