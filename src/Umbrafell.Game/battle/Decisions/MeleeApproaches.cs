using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// The shared approach of the one-step styles: the shortest step path, walkable this turn with a move to spare,
/// onto a free cell from which the style strikes a target, nearest target first.
/// </summary>
public static class MeleeApproachUtil
{
    /// <summary>Walkable and no unit standing on it.</summary>
    public static bool IsFree(GridCell p) =>
        (TileManager.Instance?.IsWalkable(p) ?? false) && !UnitManager.IsUnitAtPosition(p);

    /// <summary>
    /// The free cells around the target from which the style strikes it. A pawn is given the orthogonal
    /// neighbours, not the diagonal cells it actually strikes from: whether it strikes on the way is left to
    /// the move state's check after each step.
    /// </summary>
    public static HashSet<GridCell> BuildAttackFromSet(AttackStyle style, GridCell targetPos)
    {
        var set = new HashSet<GridCell>();
        AddAttackFromCells(set, style, targetPos);
        return set;
    }

    /// <summary>The cells of <see cref="BuildAttackFromSet"/>, added to the set in the same order.</summary>
    static void AddAttackFromCells(HashSet<GridCell> set, AttackStyle style, GridCell targetPos)
    {
        var offsets = style switch
        {
            AttackStyle.King => Directions.All,
            AttackStyle.Knight => Directions.Knight,
            _ => Directions.Cross,
        };
        foreach (var d in offsets)
        {
            var cell = Directions.Add(targetPos, d);
            if (IsFree(cell)) set.Add(cell);
        }
    }

    public static bool CanAttackFrom(AttackStyle style, GridCell from, GridCell targetPos) =>
        BuildAttackFromSet(style, targetPos).Contains(from);

    internal static List<GridCell> Approach(AttackStyle style, Unit unit, CellSet? walkableThisTurn, IReadOnlyList<Unit>? targets, int movementCount)
    {
        if (targets == null || targets.Count == 0 || movementCount <= 1) return ChessMoveHelper.Stay(unit);
        // One move stays in reserve for the strike.
        int maxSteps = movementCount - 1;
        var ordered = Scratch.Units();
        ordered.AddRange(targets);
        UnitSearchHelper.SortByDistanceStable(ordered, unit.Pos);

        var valid = ChessMoveHelper.FreeFloor();
        valid.Add(unit.Pos);
        var added = Scratch.CellList();
        var goals = Scratch.CellSet();
        try
        {
            foreach (var target in ordered)
            {
                goals.Clear();
                AddAttackFromCells(goals, style, target.Pos);
                if (goals.Count == 0) continue;
                foreach (var g in goals)
                    if (valid.Add(g)) added.Add(g);
                var found = NormalAStar.CalculatePathToAny(unit, goals, valid);
                if (found.Count > 0 && found.Count - 1 <= maxSteps && goals.Contains(found[^1]))
                    return found.GetRange(1, found.Count - 1);
                foreach (var g in added) valid.Remove(g);
                added.Clear();
            }
        }
        finally
        {
            Scratch.Return(goals);
            Scratch.Return(added);
            Scratch.Return(valid);
            Scratch.Return(ordered);
        }
        return ChessMoveHelper.GetGeneralAStar(unit, walkableThisTurn, targets, movementCount);
    }
}

public static class KingApproach
{
    public static List<GridCell> Calculate(Unit unit, CellSet? walkableThisTurn, IReadOnlyList<Unit>? targets, int movementCount) =>
        MeleeApproachUtil.Approach(AttackStyle.King, unit, walkableThisTurn, targets, movementCount);
}

public static class KnightApproach
{
    public static List<GridCell> Calculate(Unit unit, CellSet? walkableThisTurn, IReadOnlyList<Unit>? targets, int movementCount) =>
        MeleeApproachUtil.Approach(AttackStyle.Knight, unit, walkableThisTurn, targets, movementCount);
}

public static class PawnApproach
{
    public static List<GridCell> Calculate(Unit unit, CellSet? walkableThisTurn, IReadOnlyList<Unit>? targets, int movementCount) =>
        MeleeApproachUtil.Approach(AttackStyle.Pawn, unit, walkableThisTurn, targets, movementCount);
}

/// <summary>A one-step look-around: strike a neighbour, or step once to be next to one (highest aggro first).</summary>
public static class MeleeApproach
{
    public static List<GridCell> CalculateMeleeApproachPath(Unit unit, CellSet? walkablePositions, IReadOnlyList<Unit>? targets,
        int movementCount, AttackStyle attackStyle)
    {
        var offsets = attackStyle == AttackStyle.Knight ? Directions.KnightDirections() : Directions.AllDirections();
        var opponents = UnitManager.GetEnemyTargets(unit);
        var candidates = new List<Unit>();
        var paths = new List<List<GridCell>>();
        var adjacent = new HashSet<Unit>();
        var steps = new List<GridCell>();

        Unit? EnemyAt(GridCell cell) =>
            opponents != null && opponents.TryGetValue(cell, out var u) && UnitManager.IsAlive(u) ? u : null;

        foreach (var d in offsets)
        {
            var cell = Directions.Add(unit.Pos, d);
            if (MeleeApproachUtil.IsFree(cell)) steps.Add(cell);
            else if (EnemyAt(cell) is { } enemy && adjacent.Add(enemy))
            {
                candidates.Add(enemy);
                paths.Add(new List<GridCell> { cell });
            }
        }

        var used = new HashSet<GridCell>();
        foreach (var step in steps)
            foreach (var d in offsets)
            {
                var cell = Directions.Add(step, d);
                if (EnemyAt(cell) is not { } enemy || candidates.Contains(enemy) || used.Contains(cell)) continue;
                candidates.Add(enemy);
                paths.Add(new List<GridCell> { step, cell });
                used.Add(step);
                used.Add(cell);
            }

        if (candidates.Count == 0) return ChessMoveHelper.GetGeneralAStar(unit, walkablePositions, targets, movementCount);
        var chosen = AggroManager.GetTargetWithHighestAggro(candidates)!;
        if (adjacent.Contains(chosen)) unit.Target.SetTarget(chosen);
        return paths[candidates.IndexOf(chosen)];
    }
}
