using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Fills every living unit's gauge frame by frame and hands the turn to the readiest unit.</summary>
public sealed class TickState : BaseState
{
    static int _sGlobalTurnOrder;

    public TickState() : base(nameof(TickState)) { }

    /// <summary>The one every turn asks for: the state keeps nothing of its own, so its routines never share anything.</summary>
    public static readonly TickState Shared = new();

    /// <summary>Turns handed out since the program started.</summary>
    public static int GlobalTurnOrder => _sGlobalTurnOrder;

    /// <summary>The unit whose turn comes lights up with its sound.</summary>
    static void ShowTurnOn(Unit unit)
    {
        GameManager.Instance?.Presentation?.SkillVisuals?.PlayEffect(App.PoolObject.UnitTurnOn, unit.Node.Placement.Position);
        BattleSound.PlaySfx("UnitTurnOn");
    }

    StartSteps? _start;

    public override IEnumerator Start() => StateSteps.Take(ref _start);

    sealed class StartSteps : StateSteps
    {
        const int First = 0, ExtraTurn = 1, Pass = 2, Handed = 3;

        Unit? _unit;
        List<Unit>? _candidates;

        protected override bool Step(int at)
        {
            switch (at)
            {
                case First:
                    var previous = UnitManager.Instance?.currentTurnUnit;
                    // An extra turn earned by a unit that fell in the same turn is dropped: the fallen do not act.
                    if (previous.IsAlive() && previous.unitData.statusEffects.targetDeathAddTurn && !UnitManager.IsAlive(previous))
                        previous.unitData.statusEffects.targetDeathAddTurn = false;
                    if (previous.IsAlive() && previous.unitData.statusEffects.targetDeathAddTurn)
                    {
                        _unit = previous;
                        ShowTurnOn(previous);
                        return Yield(BattleTime.Wait03, ExtraTurn);
                    }
                    return Yield(BattleTime.Wait02, Pass);
                case ExtraTurn:
                    TurnReady(_unit!);
                    _unit!.unitData.statusEffects.targetDeathAddTurn = false;
                    return false;
                case Pass:
                    var candidates = _candidates ??= Scratch.Units();
                    if (EndIfNobodyIsLeft())
                    {
                        Scratch.Return(candidates);
                        _candidates = null;
                        return false;
                    }
                    candidates.Clear();
                    // Every unit the register lists is alive: the list is the pass's candidates as it is.
                    UnitManager.AddAllUnits(candidates);
                    foreach (var u in candidates) u.Status.ChangeTurnColor(false);
                    candidates.Sort(PassOrder);
                    Unit? candidate = null;
                    foreach (var u in candidates)
                    {
                        if (!UnitManager.IsAlive(u)) continue;
                        u.Tick.UpdateTickProgress();
                        if (u.unitData.turn.isTurnReady && (candidate == null || CompareTurnPriority(u, candidate) < 0)) candidate = u;
                    }
                    if (candidate == null) return Yield(null, Pass);
                    Scratch.Return(candidates);
                    _candidates = null;
                    _unit = candidate;
                    ShowTurnOn(candidate);
                    return Yield(BattleTime.Wait03, Handed);
                default:
                    TurnReady(_unit!);
                    return false;
            }
        }

        protected override void Forget()
        {
            _unit = null;
            _candidates = null;
        }
    }

    /// <summary>
    /// A battle ends at the start of a turn whose unit has no opponent left, so a fallen side alone leaves it to the
    /// next ready unit. Both sides can fall in one turn (a killer dying to its own lasting effect): then no unit is
    /// ever ready again, and the pass ends the battle itself, as a defeat.
    /// </summary>
    static bool EndIfNobodyIsLeft()
    {
        var units = UnitManager.Instance;
        if (units == null) return false;
        bool allies = units.HasAliveAlly(true);
        bool enemies = units.HasAliveEnemy();
        if (allies || enemies) return false;
        BattleStateManager.Instance?.ChangeState(new GameEndState(victory: false));
        return true;
    }

    // Sort of a pass: higher progress, then lower last turn, then faster, then lower object id (exact comparisons).
    static int PassOrder(Unit a, Unit b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = b.unitData.turn.tickProgress.CompareTo(a.unitData.turn.tickProgress);
        if (c != 0) return c;
        c = a.unitData.turn.lastTurnOrder.CompareTo(b.unitData.turn.lastTurnOrder);
        if (c != 0) return c;
        c = b.unitData.stats.AttackSpeed().CompareTo(a.unitData.stats.AttackSpeed());
        if (c != 0) return c;
        return a.Node.Id.CompareTo(b.Node.Id);
    }

    static bool ApproximatelyEqual(float a, float b)
    {
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
        return MathF.Abs(a - b) < tolerance;
    }

    /// <summary>Negative when a should act before b: progress, then the longer wait, then speed, then the lower id.</summary>
    public static int CompareTurnPriority(Unit? a, Unit? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;
        if (b == null) return -1;
        float pa = a.unitData.turn.tickProgress, pb = b.unitData.turn.tickProgress;
        if (!ApproximatelyEqual(pa, pb)) return pa > pb ? -1 : 1;
        int la = a.unitData.turn.lastTurnOrder, lb = b.unitData.turn.lastTurnOrder;
        if (la != lb) return la < lb ? -1 : 1;
        float sa = a.unitData.stats.AttackSpeed(), sb = b.unitData.stats.AttackSpeed();
        if (!ApproximatelyEqual(sa, sb)) return sa > sb ? -1 : 1;
        return a.Node.Id.CompareTo(b.Node.Id);
    }

    /// <summary>Hands the turn to the unit.</summary>
    public static void TurnReady(Unit unit)
    {
        GameManager.Instance?.Presentation?.Screen.BottomCanvasGroupFadeIn();
        var units = UnitManager.Instance;
        if (units != null) units.currentTurnUnit = unit;
        unit.turnOff = false;
        if (GameManager.Instance is { } gm) gm.TurnsPlayed++;
        unit.unitData.turn.lastTurnOrder = ++_sGlobalTurnOrder;
        unit.Tick.ConsumeTurn();
        unit.unitData.turn.isTurnReady = false;
        BattleStateManager.Instance?.ChangeState(TurnState.Shared);
    }
}
