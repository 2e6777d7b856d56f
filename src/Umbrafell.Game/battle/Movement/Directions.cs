using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>Offset sets in fixed orders; searches keep the first of equal candidates, so the order matters.</summary>
public static class Directions
{
    public static List<GridCell> AllDirections() => new()
    {
        new(0, -1), new(1, -1), new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1),
    };

    public static List<GridCell> CrossDirections() => new() { new(0, -1), new(1, 0), new(0, 1), new(-1, 0) };

    public static List<GridCell> DiagonalDirections() => new() { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) };

    public static List<GridCell> KnightDirections() => new()
    {
        new(1, 2), new(2, 1), new(2, -1), new(1, -2), new(-1, -2), new(-2, -1), new(-2, 1), new(-1, 2),
    };

    public static CellSet DiamondDirections(int range)
    {
        var set = new CellSet();
        foreach (var offset in Diamond(range)) set.Add(offset);
        return set;
    }

    // Skill ranges are small; the diamonds up to this range are made once and shared.
    const int KeptDiamonds = 16;
    static readonly GridCell[]?[] Diamonds = new GridCell[KeptDiamonds + 1][];

    /// <summary>
    /// The offsets within <paramref name="range"/> steps (the centre included), column by column from the left and
    /// top to bottom in each: the order of <see cref="DiamondDirections"/>. Empty for a negative range.
    /// </summary>
    internal static ReadOnlySpan<GridCell> Diamond(int range)
    {
        if (range < 0) return default;
        if (range > KeptDiamonds) return MakeDiamond(range);
        return Diamonds[range] ??= MakeDiamond(range);
    }

    static GridCell[] MakeDiamond(int range)
    {
        var offsets = new GridCell[2 * range * range + 2 * range + 1];
        int n = 0;
        for (int x = -range; x <= range; x++)
            for (int y = -range; y <= range; y++)
                if (Math.Abs(x) + Math.Abs(y) <= range) offsets[n++] = new GridCell(x, y);
        return offsets;
    }

    public static List<GridCell> GetDirectionsByStyle(Unit unit) => unit.unitData.UnitBaseStat.attackStyle switch
    {
        AttackStyle.Knight => KnightDirections(),
        AttackStyle.Bishop => DiagonalDirections(),
        AttackStyle.Queen or AttackStyle.King => AllDirections(),
        _ => CrossDirections(),
    };

    static readonly GridCell[] SharedAll = AllDirections().ToArray();
    static readonly GridCell[] SharedCross = CrossDirections().ToArray();
    static readonly GridCell[] SharedDiagonal = DiagonalDirections().ToArray();
    static readonly GridCell[] SharedKnight = KnightDirections().ToArray();

    /// <summary>The offsets of GetDirectionsByStyle without a new list: shared, so read them and never write.</summary>
    internal static IReadOnlyList<GridCell> StyleOffsets(Unit unit) => unit.unitData.UnitBaseStat.attackStyle switch
    {
        AttackStyle.Knight => SharedKnight,
        AttackStyle.Bishop => SharedDiagonal,
        AttackStyle.Queen or AttackStyle.King => SharedAll,
        _ => SharedCross,
    };

    internal static IReadOnlyList<GridCell> SharedAllDirections => SharedAll;

    // The four sets as the rules' loops read them, with no list made per call; in the order of the methods above.
    internal static ReadOnlySpan<GridCell> All => SharedAll;
    internal static ReadOnlySpan<GridCell> Cross => SharedCross;
    internal static ReadOnlySpan<GridCell> Diagonal => SharedDiagonal;
    internal static ReadOnlySpan<GridCell> Knight => SharedKnight;

    public static GridCell Add(GridCell cell, GridCell offset, int k = 1) => new(cell.x + offset.x * k, cell.y + offset.y * k);
}
