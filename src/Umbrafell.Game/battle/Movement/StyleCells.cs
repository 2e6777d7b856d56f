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

    // Each rule below is written once, per direction; the public forms take any sequence of directions, the internal
    // ones the shared offset sets of Directions, so that the styles' per-turn questions make no list or enumerator.

    /// <summary>Sliding moves: a ray ends at the first cell that is not walkable; occupied cells are dropped.</summary>
    public static CellMap SlidingMoves(Unit unit, IEnumerable<GridCell> directions)
    {
        var map = new CellMap();
        foreach (var d in directions) SlideRay(map, unit, d);
        return map;
    }

    /// <summary>The sliding moves along the directions, added to the map in the order <see cref="SlidingMoves"/> finds them.</summary>
    internal static void SlidingMoves(CellMap map, Unit unit, ReadOnlySpan<GridCell> directions)
    {
        foreach (var d in directions) SlideRay(map, unit, d);
    }

    static void SlideRay(CellMap map, Unit unit, GridCell d)
    {
        var origin = unit.Pos;
        int reach = unit.unitData.movementDistance;
        for (int k = 1; k <= reach; k++)
        {
            var c = Directions.Add(origin, d, k);
            if (!Walkable(c)) break;
            if (!HoldsAlly(unit, c) && !HoldsOpponent(unit, c)) Take(map, c);
        }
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

    /// <summary>The step moves by the offsets, added to the map as <see cref="StepMoves"/> finds them.</summary>
    internal static void StepMoves(CellMap map, Unit unit, ReadOnlySpan<GridCell> offsets)
    {
        var units = Scratch.Units();
        UnitManager.AddAllUnits(units);
        foreach (var d in offsets)
        {
            var c = Directions.Add(unit.Pos, d);
            if (Walkable(c) && !StandsOn(units, c)) Take(map, c);
        }
        Scratch.Return(units);
    }

    static bool StandsOn(List<Unit> units, GridCell c)
    {
        foreach (var u in units)
            if (u.Pos == c) return true;
        return false;
    }

    /// <summary>Melee rays: a wall or an ally ends the ray untaken; an opponent is taken and ends it.</summary>
    public static void MeleeRays(CellMap map, Unit unit, IEnumerable<GridCell> directions)
    {
        foreach (var d in directions) MeleeRay(map, unit, d);
    }

    internal static void MeleeRays(CellMap map, Unit unit, ReadOnlySpan<GridCell> directions)
    {
        foreach (var d in directions) MeleeRay(map, unit, d);
    }

    static void MeleeRay(CellMap map, Unit unit, GridCell d)
    {
        int reach = unit.unitData.movementDistance;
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
        foreach (var d in directions) RangedRay(map, unit, d, skipAllies);
    }

    internal static void RangedRays(CellMap map, Unit unit, ReadOnlySpan<GridCell> directions, bool skipAllies)
    {
        foreach (var d in directions) RangedRay(map, unit, d, skipAllies);
    }

    static void RangedRay(CellMap map, Unit unit, GridCell d, bool skipAllies)
    {
        int reach = unit.unitData.movementDistance;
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
        foreach (var d in offsets) NeighbourStrike(map, unit, d, opponentsOnly);
    }

    internal static void NeighbourStrikes(CellMap map, Unit unit, ReadOnlySpan<GridCell> offsets, bool opponentsOnly = false)
    {
        foreach (var d in offsets) NeighbourStrike(map, unit, d, opponentsOnly);
    }

    static void NeighbourStrike(CellMap map, Unit unit, GridCell d, bool opponentsOnly)
    {
        var c = Directions.Add(unit.Pos, d);
        if (HoldsOpponent(unit, c) || !opponentsOnly && Walkable(c) && !HoldsAlly(unit, c)) Take(map, c);
    }

    public static void Untested(CellMap map, Unit unit, IEnumerable<GridCell> offsets)
    {
        foreach (var d in offsets) Take(map, Directions.Add(unit.Pos, d));
    }

    internal static void Untested(CellMap map, Unit unit, ReadOnlySpan<GridCell> offsets)
    {
        foreach (var d in offsets) Take(map, Directions.Add(unit.Pos, d));
    }
}
