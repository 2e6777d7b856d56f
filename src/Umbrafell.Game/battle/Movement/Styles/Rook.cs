/*
 * Strikes and slides along the four cross directions, up to the unit's movementDistance.
 */
using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Rook : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit)
    {
        var map = new CellMap();
        // Melee rays end at walls and units; ranged ones take each cell, even an ally's or one off
        // the map.
        if (BattleUtil.IsMeleeUnit(unit)) StyleCells.MeleeRays(map, unit, Directions.CrossDirections());
        else StyleCells.RangedRays(map, unit, Directions.CrossDirections(), skipAllies: false);
        return map;
    }

    public CellMap ExecuteMove(Unit unit) => StyleCells.SlidingMoves(unit, Directions.CrossDirections());
}
