using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>The healer's move: a free cell diagonally next to the weakest ally, as far from the enemy as it can find.</summary>
public static class HealerApproach
{
    public static List<GridCell> CalculateHealerApproachPath(Unit unit, CellSet? walkablePositions, IReadOnlyList<Unit> allies, int movementCount)
    {
        // Lowest current health, not ratio: a small full pool beats a large wounded one.
        var ally = allies[0];
        for (int i = 1; i < allies.Count; i++)
            if (allies[i].unitData.stats.health < ally.unitData.stats.health) ally = allies[i];
        var post = FindSafePositionNearAlly(unit, ally);
        if (post == unit.Pos) return ChessMoveHelper.Stay(unit);
        return ChessMoveHelper.GetChessStyleAStar(unit, walkablePositions, post, allies, movementCount);
    }

    /// <summary>A walkable diagonal neighbour of the ally that no other living unit holds, farthest from the nearest enemy.</summary>
    public static GridCell FindSafePositionNearAlly(Unit unit, Unit ally)
    {
        var tiles = TileManager.Instance;
        var occupied = new HashSet<GridCell>(UnitManager.GetAllUnitPositionList());
        occupied.Remove(unit.Pos);
        var candidates = new List<GridCell>();
        foreach (var d in Directions.DiagonalDirections())
        {
            var cell = Directions.Add(ally.Pos, d);
            if (tiles != null && tiles.IsWalkable(cell) && !occupied.Contains(cell)) candidates.Add(cell);
        }
        if (candidates.Count == 0) return unit.Pos;
        // Already beside the ally: stay rather than shuffle to a slightly safer corner.
        if (candidates.Contains(unit.Pos)) return unit.Pos;

        var enemyCells = (UnitManager.GetEnemyTargets(unit)?.Values ?? Enumerable.Empty<Unit>())
            .Where(UnitManager.IsAlive).Select(u => u.Pos).ToList();
        GridCell best = candidates[0];
        float bestSafety = Safety(best, enemyCells);
        for (int i = 1; i < candidates.Count; i++)
        {
            float s = Safety(candidates[i], enemyCells);
            if (s > bestSafety)
            {
                best = candidates[i];
                bestSafety = s;
            }
        }
        return best;
    }

    /// <summary>The distance to the nearest enemy; the largest finite float when there is none.</summary>
    static float Safety(GridCell cell, List<GridCell> enemyCells)
    {
        float nearest = float.MaxValue;
        foreach (var e in enemyCells) nearest = MathF.Min(nearest, BattleUtil.CalculateTileDistance(cell, e));
        return nearest;
    }
}
