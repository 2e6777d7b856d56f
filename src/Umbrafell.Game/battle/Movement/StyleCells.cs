using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>The cell rules the seven styles share.</summary>
public static class StyleCells
{
    static TileManager? Tiles => TileManager.Instance;

    static bool Walkable(GridCell c) => Tiles?.IsWalkable(c) ?? false;

    static void Take(CellMap map, GridCell c) => map.TryAdd(c, Tiles?.GetTileWorldPosition(c) ?? default);

    static bool HoldsAlly(Unit unit, GridCell c) => UnitManager.GetAllyTargets(unit)?.ContainsKey(c) ?? false;

    static bool HoldsOpponent(Unit unit, GridCell c) => UnitManager.GetEnemyTargets(unit)?.ContainsKey(c) ?? false;

    /// <summary>Sliding moves: a ray ends at the first cell that is not walkable; occupied cells are dropped.</summary>
    public static CellMap SlidingMoves(Unit unit, IEnumerable<GridCell> directions)
    {
        var map = new CellMap();
        var origin = unit.Pos;
        int reach = unit.unitData.movementDistance;
        foreach (var d in directions)
            for (int k = 1; k <= reach; k++)
            {
                var c = Directions.Add(origin, d, k);
                if (!Walkable(c)) break;
                if (!HoldsAlly(unit, c) && !HoldsOpponent(unit, c)) Take(map, c);
            }
        return map;
    }

    /// <summary>One step or jump to a walkable cell on which no living unit stands.</summary>
    public static CellMap StepMoves(Unit unit, IEnumerable<GridCell> offsets)
    {
        var map = new CellMap();
        var occupied = new HashSet<GridCell>();
        foreach (var u in UnitManager.GetAllUnitList()) occupied.Add(u.Pos);
        foreach (var d in offsets)
        {
            var c = Directions.Add(unit.Pos, d);
            if (Walkable(c) && !occupied.Contains(c)) Take(map, c);
        }
        return map;
    }

    /// <summary>Melee rays: a wall or an ally ends the ray untaken; an opponent is taken and ends it.</summary>
    public static void MeleeRays(CellMap map, Unit unit, IEnumerable<GridCell> directions)
    {
        int reach = unit.unitData.movementDistance;
        foreach (var d in directions)
            for (int k = 1; k <= reach; k++)
            {
                var c = Directions.Add(unit.Pos, d, k);
                if (!Walkable(c) || HoldsAlly(unit, c)) break;
                Take(map, c);
                if (HoldsOpponent(unit, c)) break;
            }
    }

    /// <summary>Ranged rays: every ray cell, on the map or not, except (when asked) cells holding an ally.</summary>
    public static void RangedRays(CellMap map, Unit unit, IEnumerable<GridCell> directions, bool skipAllies)
    {
        int reach = unit.unitData.movementDistance;
        foreach (var d in directions)
            for (int k = 1; k <= reach; k++)
            {
                var c = Directions.Add(unit.Pos, d, k);
                if (skipAllies && HoldsAlly(unit, c)) continue;
                Take(map, c);
            }
    }

    /// <summary>Neighbour strikes: a cell holding an opponent, or a walkable one holding no ally.</summary>
    public static void NeighbourStrikes(CellMap map, Unit unit, IEnumerable<GridCell> offsets, bool opponentsOnly = false)
    {
        foreach (var d in offsets)
        {
            var c = Directions.Add(unit.Pos, d);
            if (HoldsOpponent(unit, c) || !opponentsOnly && Walkable(c) && !HoldsAlly(unit, c)) Take(map, c);
        }
    }

    public static void Untested(CellMap map, Unit unit, IEnumerable<GridCell> offsets)
    {
        foreach (var d in offsets) Take(map, Directions.Add(unit.Pos, d));
    }
}
