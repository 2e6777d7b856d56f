using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Bishop : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit)
    {
        var map = new CellMap();
        if (BattleUtil.IsMeleeUnit(unit))
        {
            StyleCells.MeleeRays(map, unit, Directions.DiagonalDirections());
            StyleCells.NeighbourStrikes(map, unit, Directions.CrossDirections());
        }
        else
        {
            StyleCells.RangedRays(map, unit, Directions.DiagonalDirections(), skipAllies: false);
            StyleCells.Untested(map, unit, Directions.CrossDirections());
        }
        return map;
    }

    public CellMap ExecuteMove(Unit unit) => StyleCells.SlidingMoves(unit, Directions.DiagonalDirections());
}
