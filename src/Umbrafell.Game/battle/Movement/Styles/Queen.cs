/*
 * Strikes and slides in all eight directions up to the unit's movementDistance, adding the cross
 * cells before the diagonal ones.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Queen : IAttackStyle, IStyleCellFill
{
    public CellMap ExecuteAttack(Unit unit) => StyleCellFill.Attack(this, unit);

    public CellMap ExecuteMove(Unit unit) => StyleCellFill.Move(this, unit);

    public void FillAttack(CellMap map, Unit unit)
    {
        if (BattleUtil.IsMeleeUnit(unit))
        {
            // With a reach of 3 and an opponent at step 2, the ray takes steps 1 and 2 and ends.
            StyleCells.MeleeRays(map, unit, Directions.Cross);
            StyleCells.MeleeRays(map, unit, Directions.Diagonal);
        }
        else
        {
            // An ally's cell is left out without ending the ray, so the cells behind it are still
            // taken.
            StyleCells.RangedRays(map, unit, Directions.Cross, skipAllies: true);
            StyleCells.RangedRays(map, unit, Directions.Diagonal, skipAllies: true);
        }
    }

    // The diagonal slides after the cross ones, a cell found twice kept where it was first found.
    public void FillMove(CellMap map, Unit unit)
    {
        StyleCells.SlidingMoves(map, unit, Directions.Cross);
        StyleCells.SlidingMoves(map, unit, Directions.Diagonal);
    }
}
