using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Pawn : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit)
    {
        var map = new CellMap();
        StyleCells.NeighbourStrikes(map, unit, Directions.DiagonalDirections(), opponentsOnly: true);
        return map;
    }

    public CellMap ExecuteMove(Unit unit) => StyleCells.StepMoves(unit, Directions.CrossDirections());
}
