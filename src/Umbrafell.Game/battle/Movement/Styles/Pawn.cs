/*
 * Steps to the four cross neighbours but strikes diagonally, where a cell counts only while an
 * opponent stands on it, so empty diagonals are left out.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Pawn : IAttackStyle, IStyleCellFill
{
    public CellMap ExecuteAttack(Unit unit) => StyleCellFill.Attack(this, unit);

    public CellMap ExecuteMove(Unit unit) => StyleCellFill.Move(this, unit);

    public void FillAttack(CellMap map, Unit unit) => StyleCells.NeighbourStrikes(map, unit, Directions.Diagonal, opponentsOnly: true);

    public void FillMove(CellMap map, Unit unit) => StyleCells.StepMoves(map, unit, Directions.Cross);
}
