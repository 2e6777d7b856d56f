using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>Where a unit hops when it dodges a blow.</summary>
public static class EvasionPosition
{
    /// <summary>The first free neighbour in the eight-neighbour order; the unit's own cell when none is free.</summary>
    public static GridCell FindEvasionPosition(Unit unit)
    {
        var tiles = TileManager.Instance;
        foreach (var d in Directions.All)
        {
            var cell = Directions.Add(unit.Pos, d);
            if (tiles != null && tiles.IsWalkable(cell) && !UnitManager.IsUnitAtPosition(cell)) return cell;
        }
        return unit.Pos;
    }
}
