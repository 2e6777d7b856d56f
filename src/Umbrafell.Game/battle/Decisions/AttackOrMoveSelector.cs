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
        var candidates = new List<Unit>();
        if (opponents != null)
            foreach (var cell in unit.AttackOrMove.GetAttackPositions().Keys)
                if (opponents.TryGetValue(cell, out var u) && UnitManager.IsAlive(u)) candidates.Add(u);
        if (candidates.Count == 0)
        {
            unit.target = null;
            return;
        }
        int nearest = int.MaxValue;
        foreach (var c in candidates) nearest = Math.Min(nearest, BattleUtil.GetDistanceBetweenUnits(unit, c));
        candidates.RemoveAll(c => BattleUtil.GetDistanceBetweenUnits(unit, c) != nearest);
        unit.target = candidates.Count == 1 ? candidates[0] : AggroManager.GetTargetWithHighestAggro(candidates);
    }

    /// <summary>The path the unit's strategy proposes; the unit's own cell alone when it has none. Never empty.</summary>
    public static List<GridCell> ReturnMovePositions(Unit unit) => ReturnMovePositions(unit, unit.MoveSelector);

    public static List<GridCell> ReturnMovePositions(Unit unit, IMoveSelector? strategy)
    {
        var walkable = new CellSet();
        foreach (var cell in unit.AttackOrMove.GetMovePositions().Keys) walkable.Add(cell);
        int movementCount = unit.Status.GetMovementCount();
        var path = strategy?.SelectMovePositions(unit, walkable, movementCount);
        return path is { Count: > 0 } ? path : ChessMoveHelper.Stay(unit);
    }
}
