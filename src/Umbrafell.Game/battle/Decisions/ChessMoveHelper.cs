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

        List<GridCell> found;
        var goals = Scratch.CellSet();
        try
        {
            var tiles = TileManager.Instance;
            foreach (var d in Directions.All)
            {
                var cell = Directions.Add(weakest.Pos, d);
                if (tiles != null && tiles.IsWalkable(cell) && !UnitManager.IsUnitAtPosition(cell)) goals.Add(cell);
            }
            if (goals.Count == 0) return ClosestApproach.CalculateClosestApproachPath(unit, walkablePositions, targets);

            var valid = FreeFloor();
            valid.Add(unit.Pos);
            foreach (var g in goals) valid.Add(g);
            found = NormalAStar.CalculatePathToAny(unit, goals, valid);
            Scratch.Return(valid);
        }
        finally
        {
            Scratch.Return(goals);
        }
        var path = StepsThisTurn(found, movementCount);
        return path.Count > 0 ? path : ClosestApproach.CalculateClosestApproachPath(unit, walkablePositions, new[] { weakest });
    }

    /// <summary>Sliding moves of the unit's style toward destination; the closest cell when none gets there.</summary>
    public static List<GridCell> GetChessStyleAStar(Unit unit, CellSet? walkablePositions, GridCell destination, IReadOnlyList<Unit>? targets,
        int movementCount)
    {
        var valid = FreeFloor();
        // A unit on the destination keeps it out, so no path ends on an occupied cell.
        if (!IsLivingUnitCell(destination)) valid.Add(destination);
        valid.Add(unit.Pos);
        var found = ChessStyleAStar.CalculatePath(unit, destination, valid);
        Scratch.Return(valid);
        var path = StepsThisTurn(found, movementCount);
        return path.Count > 0 ? path : ClosestApproach.CalculateClosestApproachPath(unit, walkablePositions, targets);
    }

    /// <summary>
    /// The tile map's walkable cells without the cells of the living units, in a set borrowed from
    /// <see cref="Scratch"/>: the caller gives it back when its search is done.
    /// </summary>
    internal static HashSet<GridCell> FreeFloor()
    {
        var valid = Scratch.CellSet();
        var tiles = TileManager.Instance;
        if (tiles == null) return valid;
        foreach (var cell in tiles.WalkablePosition().Each()) valid.Add(cell);
        var units = Scratch.Units();
        UnitManager.AddAllUnits(units);
        foreach (var u in units) valid.Remove(u.Pos);
        Scratch.Return(units);
        return valid;
    }

    /// <summary>Whether a living unit of the register stands on the cell.</summary>
    static bool IsLivingUnitCell(GridCell cell)
    {
        var units = Scratch.Units();
        UnitManager.AddAllUnits(units);
        bool taken = false;
        foreach (var u in units)
            if (u.Pos == cell) taken = true;
        Scratch.Return(units);
        return taken;
    }

    /// <summary>The cells after the start, at most movementCount of them.</summary>
    internal static List<GridCell> StepsThisTurn(List<GridCell> found, int movementCount)
    {
        int take = Math.Min(Math.Max(movementCount, 0), Math.Max(found.Count - 1, 0));
        return found.GetRange(Math.Min(1, found.Count), take);
    }

    internal static List<GridCell> Stay(Unit unit) => new() { unit.Pos };
}
