using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>The two questions of an automatic turn: whom can the unit strike from here, and where should it go.</summary>
public static class AttackOrMoveSelector
{
    /// <summary>
    /// Sets the unit's target to the opponent on its attack cells at the smallest grid distance (highest aggro,
    /// then attack-map order, among equals), or to none.
    /// </summary>
    public static void SetAttackableTarget(Unit? unit)
    {
        if (unit == null) return;
        if (unit.unitData == null || unit.Health == null || unit.Health.DeathCheck())
        {
            unit.target = null;
            return;
        }
        var opponents = UnitManager.GetEnemyTargets(unit);
        var candidates = Scratch.Units();
        var attackCells = Scratch.CellMap();
        if (opponents != null)
        {
            unit.AttackOrMove.FillAttackPositions(attackCells);
            foreach (var cell in attackCells.EachKey())
                if (opponents.TryGetValue(cell, out var u) && UnitManager.IsAlive(u)) candidates.Add(u);
        }
        Scratch.Return(attackCells);
        if (candidates.Count == 0)
        {
            Scratch.Return(candidates);
            unit.target = null;
            return;
        }
        int nearest = int.MaxValue;
        foreach (var c in candidates) nearest = Math.Min(nearest, BattleUtil.GetDistanceBetweenUnits(unit, c));
        // Only the nearest stay, in their order.
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
            if (BattleUtil.GetDistanceBetweenUnits(unit, candidates[i]) == nearest) candidates[kept++] = candidates[i];
        candidates.RemoveRange(kept, candidates.Count - kept);
        unit.target = candidates.Count == 1 ? candidates[0] : AggroManager.GetTargetWithHighestAggro(candidates);
        Scratch.Return(candidates);
    }

    /// <summary>The path the unit's strategy proposes; the unit's own cell alone when it has none. Never empty.</summary>
    public static List<GridCell> ReturnMovePositions(Unit unit) => ReturnMovePositions(unit, unit.MoveSelector);

    public static List<GridCell> ReturnMovePositions(Unit unit, IMoveSelector? strategy)
    {
        // The strategy is lent the cells for its call (IMoveSelector); they are borrowed and given back after it.
        var walkable = Scratch.CellsInOrder();
        var moves = Scratch.CellMap();
        unit.AttackOrMove.FillMovePositions(moves);
        foreach (var cell in moves.EachKey()) walkable.Add(cell);
        Scratch.Return(moves);
        int movementCount = unit.Status.GetMovementCount();
        var path = strategy?.SelectMovePositions(unit, walkable, movementCount);
        Scratch.Return(walkable);
        return path is { Count: > 0 } ? path : ChessMoveHelper.Stay(unit);
    }
}
