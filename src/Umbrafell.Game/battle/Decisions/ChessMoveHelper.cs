using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// Path makers between the strategies and the searches: a step search toward the weakest target and a sliding
/// search toward a given cell, each cut to the moves of this turn, with the closest-cell fallback.
/// </summary>
public static class ChessMoveHelper
{
    /// <summary>Toward a free cell next to the target with the lowest health ratio.</summary>
    public static List<GridCell> GetGeneralAStar(Unit unit, CellSet? walkablePositions, IReadOnlyList<Unit>? targets, int movementCount)
    {
        if (targets == null || targets.Count == 0 || movementCount <= 0) return Stay(unit);
        var weakest = UnitSearchHelper.GetLowestHealthEnemy(targets)!;

        var goals = new HashSet<GridCell>();
        var tiles = TileManager.Instance;
        foreach (var d in Directions.AllDirections())
        {
            var cell = Directions.Add(weakest.Pos, d);
            if (tiles != null && tiles.IsWalkable(cell) && !UnitManager.IsUnitAtPosition(cell)) goals.Add(cell);
        }
        if (goals.Count == 0) return ClosestApproach.CalculateClosestApproachPath(unit, walkablePositions, targets);

        var valid = FreeFloor();
        valid.Add(unit.Pos);
        valid.UnionWith(goals);
        var found = NormalAStar.CalculatePathToAny(unit, goals, valid);
        var path = StepsThisTurn(found, movementCount);
        return path.Count > 0 ? path : ClosestApproach.CalculateClosestApproachPath(unit, walkablePositions, new[] { weakest });
    }

    /// <summary>Sliding moves of the unit's style toward destination; the closest cell when none gets there.</summary>
    public static List<GridCell> GetChessStyleAStar(Unit unit, CellSet? walkablePositions, GridCell destination, IReadOnlyList<Unit>? targets,
        int movementCount)
    {
        var valid = FreeFloor();
        // A unit on the destination keeps it out, so no path ends on an occupied cell.
        if (!LivingUnitCells().Contains(destination)) valid.Add(destination);
        valid.Add(unit.Pos);
        var found = ChessStyleAStar.CalculatePath(unit, destination, valid);
        var path = StepsThisTurn(found, movementCount);
        return path.Count > 0 ? path : ClosestApproach.CalculateClosestApproachPath(unit, walkablePositions, targets);
    }

    /// <summary>The tile map's walkable cells without the cells of the living units.</summary>
    internal static HashSet<GridCell> FreeFloor()
    {
        var valid = new HashSet<GridCell>();
        var tiles = TileManager.Instance;
        if (tiles == null) return valid;
        foreach (var cell in tiles.WalkablePosition()) valid.Add(cell);
        foreach (var u in UnitManager.GetAllUnitList()) valid.Remove(u.Pos);
        return valid;
    }

    static HashSet<GridCell> LivingUnitCells()
    {
        var cells = new HashSet<GridCell>();
        foreach (var u in UnitManager.GetAllUnitList()) cells.Add(u.Pos);
        return cells;
    }

    /// <summary>The cells after the start, at most movementCount of them.</summary>
    internal static List<GridCell> StepsThisTurn(List<GridCell> found, int movementCount)
    {
        int take = Math.Min(Math.Max(movementCount, 0), Math.Max(found.Count - 1, 0));
        return found.GetRange(Math.Min(1, found.Count), take);
    }

    internal static List<GridCell> Stay(Unit unit) => new() { unit.Pos };
}
