using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>Battle opening: battle speed applied to the game time scale.</summary>
public sealed class GameStartState : BaseState
{
    public GameStartState() : base(nameof(GameStartState)) { }

    public override IEnumerator Start()
    {
        BattleTime.TimeScale = BattleManager.Instance?.BattleSpeed ?? 1f;
        UnitManager.Instance?.ResetDeadUnitList();
        BattleStateManager.Instance?.ChangeState(new TileState());
        yield break;
    }
}

/// <summary>The map processes its tiles; the units are placed when the next state is made.</summary>
public sealed class TileState : BaseState
{
    public TileState() : base(nameof(TileState)) { }

    public override IEnumerator Start()
    {
        TileManager.Instance?.ProcessTiles();
        yield return BattleTime.Wait05;
        BattleStateManager.Instance?.ChangeState(new UnitsState());
    }
}

/// <summary>Making this state places the units at once (arena or stage set-up).</summary>
public sealed class UnitsState : BaseState
{
    public UnitsState() : base(nameof(UnitsState))
    {
        var units = UnitManager.Instance;
        if (units == null) return;
        if (GameManager.Instance?.Setup?.IsArena == true) units.SetupArenaBattleUnits();
        else units.SetupBattleUnits();
    }

    public override IEnumerator Start()
    {
        yield return BattleTime.Wait01;
        UnitManager.AllUnitsChangeTurnColor();
        BattleStateManager.Instance?.ChangeState(new TickState());
    }
}

/// <summary>Fills every living unit's gauge frame by frame and hands the turn to the readiest unit.</summary>
public sealed class TickState : BaseState
{
    static int _sGlobalTurnOrder;

    public TickState() : base(nameof(TickState)) { }

    /// <summary>Turns handed out since the program started.</summary>
    public static int GlobalTurnOrder => _sGlobalTurnOrder;

    public override IEnumerator Start()
    {
        var previous = UnitManager.Instance?.currentTurnUnit;
        // An extra turn earned by a unit that fell in the same turn is dropped: the fallen do not act.
        if (previous.IsAlive() && previous.unitData.statusEffects.targetDeathAddTurn && !UnitManager.IsAlive(previous))
            previous.unitData.statusEffects.targetDeathAddTurn = false;
        if (previous.IsAlive() && previous.unitData.statusEffects.targetDeathAddTurn)
        {
            BattleSound.PlaySfx("UnitTurnOn");
            yield return BattleTime.Wait03;
            TurnReady(previous);
            previous.unitData.statusEffects.targetDeathAddTurn = false;
            yield break;
        }
        yield return BattleTime.Wait02;
        var candidates = new List<Unit>(12);
        while (true)
        {
            if (EndIfSideEmpty()) yield break;
            candidates.Clear();
            foreach (var u in UnitManager.GetAllUnitList())
                if (UnitManager.IsAlive(u)) candidates.Add(u);
            foreach (var u in candidates) u.Status.ChangeTurnColor(false);
            candidates.Sort(PassOrder);
            Unit? candidate = null;
            foreach (var u in candidates)
            {
                if (!UnitManager.IsAlive(u)) continue;
                u.Tick.UpdateTickProgress();
                if (u.unitData.turn.isTurnReady && (candidate == null || CompareTurnPriority(u, candidate) < 0)) candidate = u;
            }
            if (candidate != null)
            {
                BattleSound.PlaySfx("UnitTurnOn");
                yield return BattleTime.Wait03;
                TurnReady(candidate);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Both sides can fall in one turn (a killer dying to its own lasting effect): then no unit is ever ready
    /// again, so a pass that finds a side without living units ends the battle itself.
    /// </summary>
    static bool EndIfSideEmpty()
    {
        var units = UnitManager.Instance;
        if (units == null) return false;
        bool allies = units.AliveAllies(true).Count > 0;
        bool enemies = units.AliveEnemies().Count > 0;
        if (allies && enemies) return false;
        BattleStateManager.Instance?.ChangeState(new GameEndState(allies && !enemies));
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
        BattleStateManager.Instance?.ChangeState(new TurnState());
    }
}

/// <summary>Dispatches the turn: battle end, the player's control, or automatic play; then the hazard.</summary>
public sealed class TurnState : BaseState
{
    public TurnState() : base(nameof(TurnState)) { }

    public override IEnumerator Start()
    {
        var unit = UnitManager.Instance?.currentTurnUnit;
        var gm = GameManager.Instance;
        var battle = BattleManager.Instance;
        if (unit == null || gm == null || battle == null || UnitManager.CountAliveEnemies(unit) == 0)
        {
            BattleStateManager.Instance?.ChangeState(new GameEndState());
            yield break;
        }
        gm._autoToggleWindow = true;
        gm.IsManualInputActive = false;
        gm.RefreshAutoButtonInteractable();
        gm._autoToggleWindow = false;
        gm.RefreshAutoButtonInteractable();
        var panel = gm.Presentation?.UnitStatus;
        panel?.UpdateUnitStatus(unit);

        bool toPlayer = unit.Tag == BattleUtil.Ally && !(gm.Setup?.AutoPlay ?? true);
        panel?.ToggleTurnEndButton(toPlayer);
        if (toPlayer && !unit.Status.IsActionDisabled() && !unit.unitData.statusEffects.confusion)
        {
            gm.ManualStateEnd = false;
            unit.Status.ChangeTurnColor(true);
            gm.IsManualInputActive = true;
            yield return BattleStateManager.Instance!.RunSubState(new ManualState(unit));
            gm._autoToggleWindow = false;
            gm.IsManualInputActive = false;
            gm.RefreshAutoButtonInteractable();
            if (unit.turnOff) battle.CompleteBattle();
            else battle.ProcessTurn(unit);
        }
        else
        {
            gm._autoToggleWindow = false;
            gm.RefreshAutoButtonInteractable();
            battle.ProcessTurn(unit);
        }
        while (!battle.IsComplete) yield return null;

        var hazard = gm.umbrafellManager;
        if (hazard != null && hazard.umbrafell && !(gm.Setup?.IsArena ?? false))
            yield return BattleStateManager.Instance!.RunSubState(new UmbrafellState(unit));

        gm._autoToggleWindow = true;
        gm.RefreshAutoButtonInteractable();
        gm._autoToggleWindow = false;
        gm.RefreshAutoButtonInteractable();
        if (unit.IsAlive()) unit.isLastTurnAttackSuccess = false;
        BattleStateManager.Instance?.ChangeState(new TickState());
    }
}

/// <summary>The player's turn: waits until manual control says the turn is over.</summary>
public sealed class ManualState : BaseState
{
    readonly Unit _unit;

    public ManualState(Unit unit) : base(nameof(ManualState)) => _unit = unit;

    public override IEnumerator Start()
    {
        yield return ExecuteSkillsWithTiming(_unit, Data.SkillTiming.BuffState, Data.SkillMode.Passive);
        var gm = GameManager.Instance;
        while (gm != null && !gm.ManualStateEnd) yield return null;
    }
}

/// <summary>After an allied turn whose basic attack landed, the hazard strikes up to four cells.</summary>
public sealed class UmbrafellState : BaseState
{
    public const int StrikeCells = 4;
    public const float AllyPickChance = 0.1f;
    public const float MinPctOfHp = 0.1f;
    public const float MaxPctOfHp = 0.3f;
    public const float IncreaseDamage = 0.02f;

    readonly Unit? _attacker;

    public UmbrafellState(Unit? attacker) : base(nameof(UmbrafellState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        if (!_attacker.IsAlive() || _attacker.Tag != BattleUtil.Ally || !_attacker.isLastTurnAttackSuccess) yield break;
        var hazard = GameManager.Instance?.umbrafellManager;
        var units = UnitManager.Instance;
        if (hazard == null || units == null) yield break;
        yield return BattleTime.Wait03;

        var marked = new CellSet();
        foreach (var ally in units.AliveAllies(true))
        {
            if (Rng.Shared.Value01() <= AllyPickChance) marked.Add(ally.Pos);
            if (marked.Count > StrikeCells - 1) break;
        }
        if (marked.Count < StrikeCells)
            foreach (var cell in GetRandomFreeTiles(StrikeCells - marked.Count, marked)) marked.Add(cell);

        var hit = new List<Unit>();
        foreach (var cell in marked)
            if (UnitManager.TryGetUnitAtPosition(cell, out var unit) && unit!.Tag == BattleUtil.Ally && !unit.Health.DeathCheck())
            {
                unit.Status.ChangeTurnColor(true);
                hit.Add(unit);
            }
        foreach (var _ in marked)
        {
            BattleSound.PlaySfx("RangeHit");
            yield return Wait.GameSeconds(Rng.Shared.Range(0.05f, 0.15f));
        }

        foreach (var unit in hit)
        {
            if (!unit.IsAlive()) continue;
            if (unit.Health.DeathCheck() || units.IsEnemyWipedOut())
            {
                unit.Status.ChangeTurnColor(false);
                continue;
            }
            float share = Rng.Shared.Range(hazard.umbrafellDamage + MinPctOfHp, hazard.umbrafellDamage + MaxPctOfHp);
            float amount = 2f * MathF.Max(1f, MathF.Max(0f, unit.unitData.stats.MaxHealth()) * share);
            bool done = false;
            unit.Health.ApplySkillDamage(amount, _attacker, unit, () => done = true);
            if (!done) yield return Wait.Until(() => done);
            if (unit.IsAlive()) unit.Status.ChangeTurnColor(false);
        }
        hazard.umbrafellDamage += IncreaseDamage;
        yield return TileManager.ClearHighlightTilesCoroutine();
        yield return BattleTime.Wait03;
    }

    /// <summary>Up to <paramref name="need"/> distinct free walkable cells, drawn at random, none of them excluded.</summary>
    public static IEnumerable<Data.GridCell> GetRandomFreeTiles(int need, CellSet exclude)
    {
        var tiles = TileManager.Instance;
        if (need <= 0 || tiles == null || tiles.WalkablePosition().Count == 0) yield break;
        var free = tiles.WalkablePosition().Where(c => !exclude.Contains(c) && !UnitManager.IsUnitAtPosition(c)).ToList();
        if (free.Count == 0) yield break;
        ShuffleInPlace(free);
        for (int i = 0; i < Math.Min(need, free.Count); i++) yield return free[i];
    }

    public static void ShuffleInPlace<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Rng.Shared.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>The battle's last state: victory when the unit on turn is an ally, then the result.</summary>
public sealed class GameEndState : BaseState
{
    readonly bool? _victory;

    /// <param name="victory">Given by the tick loop when a side fell outside a turn; otherwise the unit on turn decides.</param>
    public GameEndState(bool? victory = null) : base(nameof(GameEndState)) => _victory = victory;

    /// <summary>Raised once with the outcome when a battle ends.</summary>
    public static event Action<BattleOutcome>? BattleEnded;

    public override IEnumerator Start()
    {
        var battle = BattleManager.Instance;
        if (battle == null || battle.IsShuttingDown) yield break;
        BattleTime.TimeScale = 1;
        var onTurn = UnitManager.Instance?.currentTurnUnit;
        bool victory = _victory ?? (onTurn.IsAlive() && onTurn.Tag == BattleUtil.Ally);
        battle.OnShuttingDown();
        var outcome = new BattleOutcome(victory, GameManager.Instance?.TurnsPlayed ?? 0);
        if (GameManager.Instance is { } gm) gm.Outcome = outcome;
        Log.Info($"[GameEndState] {(victory ? "Victory" : "Defeat")}");
        BattleEnded?.Invoke(outcome);
    }
}

public sealed record BattleOutcome(bool IsVictory, int TurnsPlayed);
