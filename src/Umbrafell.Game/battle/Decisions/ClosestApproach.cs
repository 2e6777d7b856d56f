using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>The one reachable cell nearest to the nearest target: the last resort of every approach.</summary>
public static class ClosestApproach
{
    public static List<GridCell> CalculateClosestApproachPath(Unit unit, CellSet? walkablePositions, IReadOnlyList<Unit>? targets)
    {
        if (targets == null || targets.Count == 0) return ChessMoveHelper.Stay(unit);
        var nearest = targets[0];
        float nearestDistance = BattleUtil.CalculateTileDistance(unit.Pos, nearest.Pos);
        for (int i = 1; i < targets.Count; i++)
        {
            float d = BattleUtil.CalculateTileDistance(unit.Pos, targets[i].Pos);
            if (d < nearestDistance)
            {
                nearest = targets[i];
                nearestDistance = d;
            }
        }
        if (walkablePositions == null || walkablePositions.Count == 0) return ChessMoveHelper.Stay(unit);

        // The unit's own cell takes no part: it moves to the best reachable cell even when that is no nearer.
        GridCell best = default;
        float bestDistance = float.PositiveInfinity;
        bool any = false;
        foreach (var cell in walkablePositions.Each())
        {
            float d = BattleUtil.CalculateTileDistance(cell, nearest.Pos);
            if (!any || d < bestDistance)
            {
                best = cell;
                bestDistance = d;
                any = true;
            }
        }
        return new List<GridCell> { best };
    }
}
