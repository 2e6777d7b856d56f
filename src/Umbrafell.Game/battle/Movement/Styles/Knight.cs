/*
 * Strikes and jumps by the eight knight offsets; only the landing cell is tested, so nothing in
 * between blocks.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Knight : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit)
    {
        var map = new CellMap();
        StyleCells.NeighbourStrikes(map, unit, Directions.KnightDirections());
        return map;
    }

    public CellMap ExecuteMove(Unit unit) => StyleCells.StepMoves(unit, Directions.KnightDirections());
}
