using System.Collections;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>A role's move-and-attack strategy.</summary>
public interface IMoveSelector
{
    UnitType Role { get; }
}

public static class MoveSelectors
{
    sealed record RoleSelector(UnitType Role) : IMoveSelector;

    public static IMoveSelector ForRole(UnitType type) => new RoleSelector(type);
}

/// <summary>
/// The least an automatic turn needs so that a battle ends: strike an opponent on an attack cell (highest aggro
/// first, then the first listed), else step to the move cell that comes closest to the nearest opponent and try
/// again while moves are left. Role strategies, path finding and approaches replace this class as a whole.
/// </summary>
public static class AutoPlayMover
{
    /// <summary>The opponent the unit can strike from where it stands, or none.</summary>
    public static Unit? FindAttackTarget(Unit unit)
    {
        var opponents = UnitManager.GetEnemyTargets(unit);
        if (opponents == null) return null;
        var attackable = new List<Unit>();
        foreach (var cell in unit.AttackOrMove.GetAttackPositions().Keys)
            if (opponents.TryGetValue(cell, out var u) && UnitManager.IsAlive(u)) attackable.Add(u);
        return AggroManager.GetTargetWithHighestAggro(attackable);
    }

    /// <summary>The move cell that brings the unit strictly closer to its nearest opponent, or null.</summary>
    public static GridCell? FindStep(Unit unit)
    {
        var opponents = UnitManager.GetEnemyTargets(unit);
        if (opponents == null) return null;
        var living = opponents.Values.Where(UnitManager.IsAlive).ToList();
        if (living.Count == 0) return null;
        float Closest(GridCell from)
        {
            float best = float.MaxValue;
            foreach (var o in living) best = MathF.Min(best, BattleUtil.CalculateTileDistance(from, o.Pos));
            return best;
        }
        float current = Closest(unit.Pos);
        GridCell? choice = null;
        float bestDistance = current;
        foreach (var cell in unit.AttackOrMove.GetMovePositions().Keys)
        {
            float d = Closest(cell);
            if (d < bestDistance)
            {
                bestDistance = d;
                choice = cell;
            }
        }
        return choice;
    }
}

/// <summary>The automatic move of a turn: walk while it helps, cast the move skills once, then attack or end.</summary>
public sealed class MoveState : BaseState
{
    readonly Unit _attacker;
    public MoveState(Unit attacker) : base(nameof(MoveState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        var target = AutoPlayMover.FindAttackTarget(_attacker);
        int guard = 16;
        while (target == null && _attacker.unitData.movementCount > 0 && guard-- > 0)
        {
            var step = AutoPlayMover.FindStep(_attacker);
            if (step == null) break;
            yield return MoveHighLightTile(_attacker);
            bool moved = false;
            AttackOrMoveAnimation.MoveTo(_attacker, step.Value, () => moved = true);
            if (!moved) break;
            _attacker.Status.DecreaseMovementCount();
            target = AutoPlayMover.FindAttackTarget(_attacker);
        }
        if (target != null)
        {
            _attacker.Target.SetTarget(target);
            yield return AttackHighLightTile(_attacker);
        }
        yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.MoveState);
        if (_attacker.target.IsAlive() && UnitManager.IsAlive(_attacker.target)) UnitStates.Next(new DuringAttackState(_attacker));
        else UnitStates.Next(new TurnEndState(_attacker));
    }
}
