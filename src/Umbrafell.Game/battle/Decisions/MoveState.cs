using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// The move phase of an automatically played turn: strike from where the unit stands, or walk the strategy's
/// path one cell per move and strike as soon as a move is left and an opponent is in reach. The skills of the
/// move timing run once, just before the unit attacks or ends its turn.
/// </summary>
public sealed class MoveState(Unit attacker) : OneUnitState(nameof(MoveState), attacker)
{
    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static MoveState For(Unit attacker) => Aim(UnitStates.Kept is { } kept ? kept.Move ??= new(attacker) : new(attacker), attacker);

    public override IEnumerator Start() => Run<StartSteps>();

    /// <summary>
    /// The move phase as numbered steps: a strike from where the unit stands, or the walk along a path one cell per
    /// move with a strike as soon as a move is left and an opponent is in reach.
    /// </summary>
    sealed class StartSteps : OneUnitSteps
    {
        const int Begin = 0, StoodStill = 1, Walk = 2, Moved = 3, Cleared = 4, Waited = 5, Arrived = 6, Walked = 7,
            TurnEnd = 8, Strike = 9, StrikeShown = 10, Attack = 11;

        List<GridCell>? _path;
        Unit? _lockTarget;
        int _next;
        Completion? _arrived;

        /// <summary>A run of its own that enters at the walk, past the choice of a path.</summary>
        public static StartSteps WalkOnly(Unit unit, List<GridCell> path, Unit? lockTarget)
        {
            var steps = new StartSteps { Unit = unit };
            steps.WalkAlong(path, lockTarget);
            steps.StartAt(Walk);
            return steps;
        }

        protected override bool Step(int at)
        {
            var unit = Unit;
            switch (at)
            {
                case Begin:
                    if (!unit.IsAlive() || !unit.IsActiveAndEnabled || unit.Health.DeathCheck()) goto case TurnEnd;
                    bool melee = unit.Status.IsMeleeAttacker();
                    int moves = unit.Status.GetMovementCount();
                    int reserve = ReserveOf(moves);
                    AttackOrMoveSelector.SetAttackableTarget(unit);
                    if (unit.target != null)
                    {
                        if (!melee && moves >= 1 && reserve > 0 && UnitManager.IsAlive(unit.target))
                        {
                            // A ranged slider already in reach steps back to a cell still in reach but farther away.
                            var retreat = RepositionPath(unit, unit.target, reserve);
                            if (retreat is { Count: > 0 })
                            {
                                WalkAlong(FirstOf(retreat, reserve), unit.target);
                                goto case Walk;
                            }
                        }
                        goto case Strike;
                    }
                    var positions = AttackOrMoveSelector.ReturnMovePositions(unit);
                    if (positions.Count > 0 && positions[0] == unit.Pos) positions.RemoveAt(0);
                    int steps = Math.Max(moves, 0);
                    Unit? lockTarget = null;
                    if (!melee)
                    {
                        lockTarget = InferLockedTargetForPath(unit, positions);
                        // A unit that commits to a target keeps a move for the strike.
                        if (lockTarget != null) steps = reserve;
                    }
                    var path = FirstOf(positions, steps);
                    if (path.Count > 0)
                    {
                        WalkAlong(path, lockTarget);
                        goto case Walk;
                    }
                    AttackOrMoveSelector.SetAttackableTarget(unit);
                    return Yield(RunMoveSkills(unit), StoodStill);
                case StoodStill:
                    if (unit.target != null) return Yield(AttackHighLightTile(unit), Attack);
                    goto case TurnEnd;
                case Walk:
                    if (_next >= _path!.Count) goto case Walked;
                    return Yield(MoveHighLightTile(unit), Moved);
                case Moved:
                    var arrived = _arrived = Completion.Take();
                    unit.AttackOrMove.MoveTo(_path![_next], arrived.Done);
                    return Yield(ClearHighlightTiles(), Cleared);
                case Cleared:
                    return Yield(BattleTime.Wait005, Waited);
                case Waited:
                    if (!_arrived!.HasCompleted) return Yield(Wait.Until(_arrived.IsDone), Arrived);
                    goto case Arrived;
                case Arrived:
                    _arrived!.Release();
                    _arrived = null;
                    unit.Status.DecreaseMovementCount();
                    bool movesLeft = unit.Status.GetMovementCount() >= 1;
                    if (movesLeft && AttackTest(unit, _lockTarget)) goto case Strike;
                    if (!movesLeft) goto case Walked;
                    _next++;
                    goto case Walk;
                case Walked:
                    if (unit.Status.GetMovementCount() >= 1 && AttackTest(unit, _lockTarget)) goto case Strike;
                    return Yield(RunMoveSkills(unit), TurnEnd);
                case TurnEnd:
                    UnitStates.Next(TurnEndState.For(unit));
                    return false;
                case Strike:
                    return Yield(RunMoveSkills(unit), StrikeShown);
                case StrikeShown:
                    return Yield(AttackHighLightTile(unit), Attack);
                default:
                    UnitStates.Next(DuringAttackState.For(unit));
                    return false;
            }
        }

        void WalkAlong(List<GridCell> path, Unit? lockTarget)
        {
            _path = path;
            _lockTarget = lockTarget;
            _next = 0;
        }

        protected override void Forget()
        {
            base.Forget();
            _path = null;
            _lockTarget = null;
            _arrived = null;
        }
    }

    /// <summary>A new list of the first <paramref name="count"/> cells (all of them when fewer, none for zero or less).</summary>
    static List<GridCell> FirstOf(List<GridCell> cells, int count) => cells.GetRange(0, Math.Clamp(count, 0, cells.Count));

    /// <summary>Moves kept back for the strike: one less than the moves, none with fewer than two.</summary>
    static int ReserveOf(int moves) => moves >= 2 ? moves - 1 : 0;

    static List<GridCell>? RepositionPath(Unit attacker, Unit target, int reserve) => attacker.unitData.UnitBaseStat.attackStyle switch
    {
        AttackStyle.Queen => QueenApproach.FarthestInRangeRepositionPath(attacker, null, target, reserve),
        AttackStyle.Bishop => BishopApproach.FarthestInRangeRepositionPath(attacker, null, target, reserve),
        AttackStyle.Rook => RookApproach.FarthestInRangeRepositionPath(attacker, null, target, reserve),
        _ => null,
    };

    /// <summary>
    /// The opponent a ranged unit commits to for a path: of those it could strike from the path's end, the
    /// nearest to where it stands now (straight-line, with a relative tolerance), then the highest aggro.
    /// </summary>
    public static Unit? InferLockedTargetForPath(Unit unit, List<GridCell>? path)
    {
        if (path == null || path.Count == 0) return null;
        var finalPos = path[^1];
        var style = unit.unitData.UnitBaseStat.attackStyle;
        int attackRange = unit.unitData.movementDistance;
        var candidates = Scratch.Units();
        var opponents = UnitManager.GetEnemyTargets(unit);
        if (opponents != null)
            foreach (var candidate in opponents.EachValue())
                if (UnitManager.IsAlive(candidate) && RangeApproachUtil.IsAttackPossibleFromTile(style, finalPos, candidate.Pos, attackRange))
                    candidates.Add(candidate);
        if (candidates.Count == 0)
        {
            Scratch.Return(candidates);
            return null;
        }

        float minDist = float.PositiveInfinity;
        foreach (var c in candidates) minDist = MathF.Min(minDist, BattleUtil.CalculateTileDistance(unit.Pos, c.Pos));
        var nearest = Scratch.Units();
        foreach (var c in candidates)
        {
            float d = BattleUtil.CalculateTileDistance(unit.Pos, c.Pos);
            float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(minDist), MathF.Abs(d)), 8 * float.Epsilon);
            if (MathF.Abs(minDist - d) < tolerance) nearest.Add(c);
        }
        var chosen = AggroManager.GetTargetWithHighestAggro(nearest);
        Scratch.Return(nearest);
        Scratch.Return(candidates);
        return chosen;
    }

    /// <summary>Walks the path one move per cell; strikes after a step when a move is left and the attack test holds.</summary>
    public static IEnumerator MoveAlongPathThenTryAttack(Unit unit, List<GridCell> path, Unit? lockTarget) =>
        StartSteps.WalkOnly(unit, path, lockTarget);

    /// <summary>
    /// A living lock target is the only one considered: success when it stands on an attack cell. Without
    /// one (or once it has died) any opponent in reach will do.
    /// </summary>
    static bool AttackTest(Unit unit, Unit? lockTarget)
    {
        if (lockTarget == null || !lockTarget.IsAlive() || lockTarget.Health.DeathCheck())
        {
            AttackOrMoveSelector.SetAttackableTarget(unit);
            return unit.target != null;
        }
        var attackCells = Scratch.CellMap();
        unit.AttackOrMove.FillAttackPositions(attackCells);
        bool inReach = attackCells.ContainsKey(lockTarget.Pos);
        Scratch.Return(attackCells);
        if (!inReach) return false;
        unit.Target.SetTarget(lockTarget);
        return true;
    }

    static IEnumerator RunMoveSkills(Unit unit) => ExecuteSkillsWithTiming(unit, SkillTiming.MoveState);
}
