/*
 * Works out which cells a unit can strike and which it can move to, as maps from cell to world
 * point. A style is looked up by the name of its enum value in a registry filled by reflection, so
 * registration has to run before the first lookup. Each style picks offset sets from Directions
 * and hands them to the StyleCells rules, which test cells against TileManager and UnitManager as
 * far as the rule asks and add the accepted ones to a map. Styles hold no state: each call reads
 * the board as it stands and fills a new map.
 */
using System.Reflection;
using Umbrafell.Data;

namespace Umbrafell.Battle
{
    /// <summary>Offset sets in fixed orders; searches keep the first of equal candidates, so the order matters.</summary>
    public static class Directions
    {
        /// <summary>
        /// Clockwise on screen from straight up, since rows run downwards and y - 1 is the cell
        /// above.
        /// </summary>
        public static List<GridCell> AllDirections() => new()
        {
            new(0, -1), new(1, -1), new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1),
        };

        public static List<GridCell> CrossDirections() => new() { new(0, -1), new(1, 0), new(0, 1), new(-1, 0) };

        public static List<GridCell> DiagonalDirections() => new() { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) };

        public static List<GridCell> KnightDirections() => new()
        {
            new(1, 2), new(2, 1), new(2, -1), new(1, -2), new(-1, -2), new(-2, -1), new(-2, 1), new(-1, 2),
        };

        /// <summary>
        /// Offsets whose |x| + |y| is at most the range, the centre included: range 0 gives 1 cell,
        /// range 1 gives 5, range 2 gives 13. A negative range gives an empty set.
        /// </summary>
        public static CellSet DiamondDirections(int range)
        {
            var set = new CellSet();
            for (int x = -range; x <= range; x++)
                for (int y = -range; y <= range; y++)
                    if (Math.Abs(x) + Math.Abs(y) <= range) set.Add(new GridCell(x, y));
            return set;
        }

        /// <summary>
        /// Styles without a case of their own, Pawn and Rook among them, get the four cross
        /// directions.
        /// </summary>
        public static List<GridCell> GetDirectionsByStyle(Unit unit) => unit.unitData.UnitBaseStat.attackStyle switch
        {
            AttackStyle.Knight => KnightDirections(),
            AttackStyle.Bishop => DiagonalDirections(),
            AttackStyle.Queen or AttackStyle.King => AllDirections(),
            _ => CrossDirections(),
        };

        /// <summary>
        /// Goes k steps along an offset: (2, 5) with offset (1, -1) and k = 3 gives (5, 2).
        /// </summary>
        public static GridCell Add(GridCell cell, GridCell offset, int k = 1) => new(cell.x + offset.x * k, cell.y + offset.y * k);
    }

    /// <summary>A movement style: which cells a unit can strike, and reach with one move, from where it stands.</summary>
    public interface IAttackStyle
    {
        /// <summary>
        /// Keys are the cells, values their world points; an empty map means there is nothing to
        /// strike.
        /// </summary>
        CellMap ExecuteAttack(Unit unit);
        CellMap ExecuteMove(Unit unit);
    }

    /// <summary>Style classes by name, registered from the styles' own namespace.</summary>
    public static class AttackStyleFactory
    {
        public const string FactoryNamespace = "Umbrafell.AttackStyles";

        public static readonly Dictionary<string, Func<IAttackStyle>> AttackStyleMap = new(StringComparer.Ordinal);

        /// <summary>
        /// Running it again only overwrites the same keys. A class name must match its enum value's
        /// name exactly, case included, or GetAttackStyle will not find it.
        /// </summary>
        public static void InitializeAttackStyles()
        {
            foreach (var type in typeof(IAttackStyle).Assembly.GetTypes())
            {
                if (!type.IsClass || type.IsAbstract || type.Namespace != FactoryNamespace || !typeof(IAttackStyle).IsAssignableFrom(type)) continue;
                // Finds only a public constructor without parameters; a class lacking one is left
                // out of the registry.
                var ctor = type.GetConstructor(Type.EmptyTypes);
                if (ctor == null) continue;
                AttackStyleMap[type.Name] = () => (IAttackStyle)ctor.Invoke(null);
            }
        }

        /// <summary>
        /// Makes a new style object on each call. Null comes back for a name that is not
        /// registered, which includes every name before InitializeAttackStyles has run.
        /// </summary>
        public static IAttackStyle? GetAttackStyle(AttackStyle attackStyleName) =>
            AttackStyleMap.TryGetValue(attackStyleName.ToString(), out var make) ? make() : null;
    }

    /// <summary>The cell rules the seven styles share.</summary>
    public static class StyleCells
    {
        static TileManager? Tiles => TileManager.Instance;

        /// <summary>
        /// With no live TileManager no cell counts as walkable, so moves and melee rays come out
        /// empty.
        /// </summary>
        static bool Walkable(GridCell c) => Tiles?.IsWalkable(c) ?? false;

        /// <summary>
        /// The first entry for a cell stays, so overlapping rules can fill one map. A cell the map
        /// has no position for is still added, with the zero vector as its world point.
        /// </summary>
        static void Take(CellMap map, GridCell c) => map.TryAdd(c, Tiles?.GetTileWorldPosition(c) ?? default);

        /// <summary>
        /// Asked relative to the given unit; a missing ally table counts as no ally there.
        /// </summary>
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
                    // An occupied cell is skipped without ending the ray, so units do not block a
                    // slide. With reach 3 and a unit on the second cell, the first and third are
                    // offered.
                    if (!HoldsAlly(unit, c) && !HoldsOpponent(unit, c)) Take(map, c);
                }
            return map;
        }

        /// <summary>One step or jump to a walkable cell on which no living unit stands.</summary>
        public static CellMap StepMoves(Unit unit, IEnumerable<GridCell> offsets)
        {
            var map = new CellMap();
            // Collected once, so each offset costs one lookup instead of a pass over the units.
            // The unit's movementDistance plays no part in this rule.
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
                    // Tested before the cell is taken, so an opponent on a cell that is not
                    // walkable cannot be struck along a ray.
                    if (!Walkable(c) || HoldsAlly(unit, c)) break;
                    Take(map, c);
                    // Comes after Take so that the opponent's own cell is included. With reach 3
                    // and an opponent on the second cell, cells one and two are taken and the
                    // third is not.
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
                    // Skips only this cell: the ray carries on behind the ally, unlike a melee
                    // ray.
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
                // && binds tighter than ||, so an opponent's cell is taken even where it is not
                // walkable, and opponentsOnly rules out just the empty cells.
                if (HoldsOpponent(unit, c) || !opponentsOnly && Walkable(c) && !HoldsAlly(unit, c)) Take(map, c);
            }
        }

        /// <summary>
        /// Takes each offset cell with no check of walls, map edge or units.
        /// </summary>
        public static void Untested(CellMap map, Unit unit, IEnumerable<GridCell> offsets)
        {
            foreach (var d in offsets) Take(map, Directions.Add(unit.Pos, d));
        }
    }
}

namespace Umbrafell.AttackStyles
{
    using Umbrafell.Battle;

    public sealed class None : IAttackStyle
    {
        public CellMap ExecuteAttack(Unit unit) => new();
        public CellMap ExecuteMove(Unit unit) => new();
    }

    /// <summary>
    /// Moves and strikes use different offsets: it steps along the cross but strikes diagonally,
    /// and only where an opponent already stands.
    /// </summary>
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

    /// <summary>
    /// Only the landing cell is tested, so walls and units in between do not stop a jump.
    /// </summary>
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

    public sealed class Rook : IAttackStyle
    {
        public CellMap ExecuteAttack(Unit unit)
        {
            var map = new CellMap();
            if (BattleUtil.IsMeleeUnit(unit)) StyleCells.MeleeRays(map, unit, Directions.CrossDirections());
            else StyleCells.RangedRays(map, unit, Directions.CrossDirections(), skipAllies: false);
            return map;
        }

        public CellMap ExecuteMove(Unit unit) => StyleCells.SlidingMoves(unit, Directions.CrossDirections());
    }

    /// <summary>
    /// Slides diagonally, but its strikes also cover the four cross neighbours. Melee tests those
    /// neighbours for walls and allies; ranged adds them unchecked.
    /// </summary>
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
            // Cross and diagonal rays from one origin never share a cell, so TryAdd drops nothing
            // here.
            foreach (var pair in StyleCells.SlidingMoves(unit, Directions.DiagonalDirections())) map.TryAdd(pair.Key, pair.Value);
            return map;
        }
    }
}
