/*
 * Strikes along the diagonals up to the unit's movementDistance and on the four cross neighbours,
 * and slides diagonally; the Execute methods run the Fill ones on a new map.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Bishop : IAttackStyle, IStyleCellFill
{
    public CellMap ExecuteAttack(Unit unit) => StyleCellFill.Attack(this, unit);

    public CellMap ExecuteMove(Unit unit) => StyleCellFill.Move(this, unit);

    public void FillAttack(CellMap map, Unit unit)
    {
        if (BattleUtil.IsMeleeUnit(unit))
        {
            StyleCells.MeleeRays(map, unit, Directions.Diagonal);
            StyleCells.NeighbourStrikes(map, unit, Directions.Cross);
        }
        else
        {
            // Neither call tests its cells, so those holding an ally or lying off the map are
            // taken too.
            StyleCells.RangedRays(map, unit, Directions.Diagonal, skipAllies: false);
            StyleCells.Untested(map, unit, Directions.Cross);
        }
    }

    public void FillMove(CellMap map, Unit unit) => StyleCells.SlidingMoves(map, unit, Directions.Diagonal);
}
