using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The cells the unit can strike or reach by its movement style.</summary>
public sealed class AttackOrMoveManager
{
    readonly Unit _unit;
    public AttackOrMoveManager(Unit unit) => _unit = unit;

    public CellMap GetAttackPositions() =>
        AttackStyleFactory.GetAttackStyle(_unit.unitData.UnitBaseStat.attackStyle)?.ExecuteAttack(_unit) ?? new CellMap();

    public CellMap GetMovePositions() =>
        AttackStyleFactory.GetAttackStyle(_unit.unitData.UnitBaseStat.attackStyle)?.ExecuteMove(_unit) ?? new CellMap();

    /// <summary>What <see cref="GetAttackPositions"/> returns, added to the given (empty) map.</summary>
    internal void FillAttackPositions(CellMap map) => Fill(map, attack: true);

    /// <summary>What <see cref="GetMovePositions"/> returns, added to the given (empty) map.</summary>
    internal void FillMovePositions(CellMap map) => Fill(map, attack: false);

    void Fill(CellMap map, bool attack)
    {
        var kind = _unit.unitData.UnitBaseStat.attackStyle;
        if (AttackStyleFactory.SharedFill(kind) is { } fill)
        {
            if (attack) fill.FillAttack(map, _unit);
            else fill.FillMove(map, _unit);
            return;
        }
        var style = AttackStyleFactory.GetAttackStyle(kind);
        if (style == null) return;
        foreach (var pair in attack ? style.ExecuteAttack(_unit) : style.ExecuteMove(_unit)) map.TryAdd(pair.Key, pair.Value);
    }

    /// <summary>
    /// One step to a cell: the unit's registry entry moves there at once, then its figure glides there and
    /// <paramref name="onComplete"/> runs when it has landed. A destroyed unit does not move and is not reported.
    /// </summary>
    public void MoveTo(GridCell cell, Action onComplete)
    {
        if (!_unit.IsAlive()) return;
        var from = _unit.Pos;
        UnitManager.UpdateUnitPositionInDictionary(_unit, from, cell);
        var movement = GameManager.Instance?.Presentation?.Movement;
        if (movement == null) onComplete();
        else movement.MoveTo(_unit, from, cell, onComplete);
    }
}
