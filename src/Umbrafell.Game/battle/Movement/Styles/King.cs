/*
 * Strikes and steps to the eight neighbours, whatever the unit's movementDistance; a strike cell
 * holds an opponent or is walkable without an ally.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class King : IAttackStyle, IStyleCellFill
{
    public CellMap ExecuteAttack(Unit unit) => StyleCellFill.Attack(this, unit);

    public CellMap ExecuteMove(Unit unit) => StyleCellFill.Move(this, unit);

    public void FillAttack(CellMap map, Unit unit) => StyleCells.NeighbourStrikes(map, unit, Directions.All);

    public void FillMove(CellMap map, Unit unit) => StyleCells.StepMoves(map, unit, Directions.All);
}
