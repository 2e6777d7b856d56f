namespace Umbrafell.Data;

/// <summary>Hero experience per rank and level, and the experience a level-up book gives.</summary>
public sealed class SbUnitLevelData
{
    public UnitLevelData[] unitLevelData = Array.Empty<UnitLevelData>();
    public int matchingAttributeExp;
    public int nonMatchingAttributeExp;

    /// <summary>Experience a hero of that rank needs from that level to the next; 0 outside the table.</summary>
    public int GetRequiredExp(int rank, int level)
    {
        if (rank < 1 || rank > unitLevelData.Length) return 0;
        var row = unitLevelData[rank - 1]?.data;
        if (row == null || level < 1 || level > row.Length) return 0;
        return row[level - 1];
    }

    /// <summary>Experience of one level-up book of <paramref name="bookAttribute"/> for a hero of <paramref name="heroAttribute"/>.</summary>
    public int GetBookExp(UnitAttribute bookAttribute, UnitAttribute heroAttribute) =>
        bookAttribute == heroAttribute ? matchingAttributeExp : nonMatchingAttributeExp;
}

public sealed class UnitLevelData
{
    public int[] data = Array.Empty<int>();
}
