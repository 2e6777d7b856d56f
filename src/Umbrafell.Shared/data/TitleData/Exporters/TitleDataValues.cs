namespace Umbrafell.Data;

static class TitleDataValues
{
    /// <summary>The first <paramref name="n"/> values, each at least 0, 0 past the end (an absent array is empty).</summary>
    public static List<int> FirstN(int[]? values, int n)
    {
        var result = new List<int>(n);
        for (int i = 0; i < n; i++)
            result.Add(values != null && i < values.Length ? Math.Max(0, values[i]) : 0);
        return result;
    }

    /// <summary>One block per rank element; an absent element or value list still writes its rank, with no values.</summary>
    public static List<StatRankBlock> StatRanks(SbEquipmentBaseStat? table)
    {
        var ranks = table?.datas?.ranks ?? [];
        var result = new List<StatRankBlock>(ranks.Length);
        for (int i = 0; i < ranks.Length; i++)
            result.Add(new StatRankBlock { rank = i + 1, values = ranks[i]?.values?.Select(v => Math.Max(0, v)).ToList() ?? new() });
        return result;
    }
}
