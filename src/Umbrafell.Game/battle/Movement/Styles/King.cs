using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class King : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit)
    {
        var map = new CellMap();
        StyleCells.NeighbourStrikes(map, unit, Directions.AllDirections());
        return map;
    }

    public CellMap ExecuteMove(Unit unit) => StyleCells.StepMoves(unit, Directions.AllDirections());
}
