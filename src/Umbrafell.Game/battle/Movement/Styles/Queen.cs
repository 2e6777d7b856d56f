using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class Queen : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit)
    {
        var map = new CellMap();
        if (BattleUtil.IsMeleeUnit(unit))
        {
            StyleCells.MeleeRays(map, unit, Directions.CrossDirections());
            StyleCells.MeleeRays(map, unit, Directions.DiagonalDirections());
        }
        else
        {
            StyleCells.RangedRays(map, unit, Directions.CrossDirections(), skipAllies: true);
            StyleCells.RangedRays(map, unit, Directions.DiagonalDirections(), skipAllies: true);
        }
        return map;
    }

    public CellMap ExecuteMove(Unit unit)
    {
        var map = StyleCells.SlidingMoves(unit, Directions.CrossDirections());
        foreach (var pair in StyleCells.SlidingMoves(unit, Directions.DiagonalDirections())) map.TryAdd(pair.Key, pair.Value);
        return map;
    }
}
