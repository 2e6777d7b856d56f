/*
 * Gives empty maps and leaves a caller's map as it was, so no cell can be struck or reached.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class None : IAttackStyle, IStyleCellFill
{
    public CellMap ExecuteAttack(Unit unit) => new();
    public CellMap ExecuteMove(Unit unit) => new();
    public void FillAttack(CellMap map, Unit unit) { }
    public void FillMove(CellMap map, Unit unit) { }
}
