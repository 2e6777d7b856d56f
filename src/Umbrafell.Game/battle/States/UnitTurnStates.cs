/*
 * Runs one unit's turn as a chain of states: each does its work in Start and names its successor
 * through UnitStates.Next. A turn opens with TurnStartState, BuffState and BeforeAttackState,
 * which leads to MoveState; an attack runs through DuringAttackState and AfterAttackState to
 * TurnEndState. The defender's reactions, DuringDefenseState and AfterDefenseState, are sub-states
 * that the attacking side waits for, so they name no successor. Results pass between states
 * through the units themselves, above all the defender's evasion flag, which DuringAttackState
 * sets, both after-states read and AfterAttackState.End clears. CompleteBattle on the
 * BattleManager closes the turn.
 */
using System.Collections;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

static class UnitStates
{
    /// <summary>
    /// Without a manager instance the request is dropped and no further state follows.
    /// </summary>
    public static void Next(BaseState state) => UnitStateManager.Instance?.ChangeState(state);

    /// <summary>
    /// Falls back to StateRunner when there is no manager, so a caller can yield the result without
    /// a null check.
    /// </summary>
    public static IEnumerator RunSub(BaseState state) =>
        UnitStateManager.Instance?.RunSubState(state) ?? StateRunner.RunSubState(state, "[UnitStateManager]");
}

/// <summary>Opens a unit's turn; with no opponent left the turn ends at once.</summary>
public sealed class TurnStartState : BaseState
{
    readonly Unit _attacker;
    public TurnStartState(Unit attacker) : base(nameof(TurnStartState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        // A null target list compares as false and counts as no opponent. That branch goes round
        // TurnEndState, so no turn-end skills run and no effect loses a turn.
        if (UnitManager.GetEnemyTargets(_attacker)?.Count > 0) UnitStates.Next(new BuffState(_attacker));
        else BattleManager.Instance?.CompleteBattle();
        yield break;
    }
}

public sealed class BuffState : BaseState
{
    readonly Unit _attacker;
    public BuffState(Unit attacker) : base(nameof(BuffState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        _attacker.Status.ChangeTurnColor(true);
        // A unit that cannot act skips its skills and its attack but still goes through
        // TurnEndState, so its lasting effects keep counting down.
        if (_attacker.Status.IsActionDisabled())
        {
            UnitStates.Next(new TurnEndState(_attacker));
            yield break;
        }
        yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.BuffState);
        UnitStates.Next(new BeforeAttackState(_attacker));
    }
}

public sealed class BeforeAttackState : BaseState
{
    readonly Unit _attacker;
    public BeforeAttackState(Unit attacker) : base(nameof(BeforeAttackState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.BeforeAttackState);
        UnitStates.Next(new MoveState(_attacker));
    }

    public override IEnumerator End() => ClearHighlightTiles();
}

public sealed class DuringAttackState : BaseState
{
    readonly Unit _attacker;
    readonly Unit? _defender;

    public DuringAttackState(Unit attacker) : base(nameof(DuringAttackState))
    {
        _attacker = attacker;
        // The target is taken when the state is built; a later change of attacker.target does not
        // redirect this attack.
        _defender = attacker.target;
    }

    public override IEnumerator Start()
    {
        var defender = _defender;
        // A target that is dead by now ends the turn before any button, colour or counter unit is
        // touched.
        if (!defender.IsAlive())
        {
            UnitStates.Next(new TurnEndState(_attacker));
            yield break;
        }
        var view = GameManager.Instance?.Presentation;
        var panel = view?.UnitStatus;
        panel?.ToggleTurnEndButton(false);
        panel?.RemoveAllListenersSkillButton(_attacker);
        defender.Status.ChangeTurnColor(true);
        defender.Target.SetCounterUnit(_attacker);
        bool melee = _attacker.Status.IsMeleeAttacker();
        bool evasion = EvasionCheck(defender);
        // The evasion result is settled once, before any skill or animation. An evaded attack
        // skips the attacker's DuringAttackState skills, and the flag set here tells the later
        // states to skip theirs.
        if (evasion)
        {
            view?.BattleLog.EvasionLog(defender);
            defender.Status.SetIsEvasion(true);
            defender.beforeEvasionPos = defender.Node.Placement.Position;
        }
        else
        {
            yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.DuringAttackState);
        }
        // Both flags are set from callbacks, which may run before the call that takes them
        // returns; hence the tests before each wait below.
        bool attackShown = false, dodgeShown = false;
        _attacker.Animation.AttackAnimation(_attacker, defender, evasion, () => attackShown = true);
        if (evasion)
        {
            // No dodge is started for a melee attack, so no callback would set the flag and the
            // wait below would not end.
            if (melee) dodgeShown = true;
            else defender.Effect.EvasionRange(() => dodgeShown = true);
            if (!attackShown || !dodgeShown) yield return Wait.Until(() => attackShown && dodgeShown);
            yield return ExecuteSkillsWithTiming(defender, SkillTiming.AfterEvasionState);
        }
        else
        {
            if (!attackShown) yield return Wait.Until(() => attackShown);
            // The damage is dealt inside this sub-state, so AfterAttackState is requested only
            // once the hit has been settled.
            yield return UnitStates.RunSub(new DuringDefenseState(_attacker, defender));
        }
        UnitStates.Next(new AfterAttackState(_attacker, defender));
    }

    /// <summary>
    /// The order decides: a defender that cannot act never evades, even with perfect evasion, and
    /// only when neither rule applies is the Evasion effect resolved.
    /// </summary>
    bool EvasionCheck(Unit defender)
    {
        if (defender.Status.IsActionDisabled()) return false;
        if (defender.Status.PerfectEvasion()) return true;
        return CalculateEffect.ResolveEffect(EffectType.Evasion, _attacker, defender);
    }
}

public sealed class DuringDefenseState : BaseState
{
    readonly Unit _attacker;
    readonly Unit _defender;

    public DuringDefenseState(Unit attacker, Unit defender) : base(nameof(DuringDefenseState))
    {
        _attacker = attacker;
        _defender = defender;
    }

    public override IEnumerator Start()
    {
        _defender.Target.SetCounterUnit(_attacker);
        yield return ExecuteSkillsWithTiming(_defender, SkillTiming.DuringDefenseState);
        bool hit = false;
        // The callback comes at the end of the damage sequence, after the death check, or from the
        // watchdog after two seconds, so this wait cannot hang on a lost animation.
        _defender.Health.ApplyDamage(_attacker, _defender, () => hit = true);
        if (!hit) yield return Wait.Until(() => hit);
        if (_defender.IsAlive()) _defender.Status.ChangeTurnColor(false);
    }
}

public sealed class AfterAttackState : BaseState
{
    readonly Unit _attacker;
    readonly Unit _defender;

    public AfterAttackState(Unit attacker, Unit defender) : base(nameof(AfterAttackState))
    {
        _attacker = attacker;
        _defender = defender;
    }

    public override IEnumerator Start()
    {
        // After an evasion the attacker gets neither the button lock here nor its AfterAttackState
        // skills.
        if (!_defender.Status.IsEvasion)
        {
            if (_attacker.IsAlive()) GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(_attacker);
            yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.AfterAttackState);
        }
        // Runs after an evasion too: AfterDefenseState then skips the skills but still resets the
        // defender's targets and colour.
        if (!_defender.Status.IsActionDisabled()) yield return UnitStates.RunSub(new AfterDefenseState(_defender));
        UnitStates.Next(new TurnEndState(_attacker));
    }

    public override IEnumerator End()
    {
        // The flag has to last until here because Start and the AfterDefenseState sub-state both
        // read it.
        _defender.Status.SetIsEvasion(false);
        yield break;
    }
}

public sealed class AfterDefenseState : BaseState
{
    readonly Unit _defender;
    public AfterDefenseState(Unit defender) : base(nameof(AfterDefenseState)) => _defender = defender;

    public override IEnumerator Start()
    {
        // An evaded attack never ran DuringDefenseState, so the colour lit in DuringAttackState is
        // put out below, whether or not skills ran.
        if (!_defender.Status.IsEvasion) yield return ExecuteSkillsWithTiming(_defender, SkillTiming.AfterDefenseState);
        if (_defender.IsAlive())
        {
            _defender.Target.ResetAllTarget();
            _defender.Status.ChangeTurnColor(false);
        }
    }
}

/// <summary>Closes a unit's turn: turn-end skills, lasting effects ticked, counters advanced, then the turn is complete.</summary>
public sealed class TurnEndState : BaseState
{
    readonly Unit _attacker;
    public TurnEndState(Unit attacker) : base(nameof(TurnEndState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        // Checked once, on entry; a unit that dies in the steps below still runs through the rest
        // of this branch.
        if (_attacker.IsAlive())
        {
            GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(_attacker);
            _attacker.Tick.EndTurn(0.08f);
            yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.TurnOffState);
            // Effects are counted down after the turn-end skills, so an effect such a skill adds
            // to its own unit already loses a turn here.
            yield return _attacker.Skill.UpdateAndApplyEffectsCoroutine();
            _attacker.Status.ResetMovementCount();
            _attacker.Skill.IncrementSkillActivationCounts();
            _attacker.Target.ResetAllTarget();
            _attacker.Status.SetCritSuccess(false);
            _attacker.Status.ChangeTurnColor(false);
            GameManager.Instance?.SetManualStateEnd(true);
            _attacker.turnOff = true;
            _attacker.totalTurn += 1;
            _attacker.Status.SetIsEvasion(false);
            AggroManager.ApplyTurnBasedAggroDecay(_attacker);
        }
        else
        {
            // A unit that died during its own turn (a lasting effect, a counter) still ends the turn.
            GameManager.Instance?.SetManualStateEnd(true);
        }
        // Reached by living and dead units alike, so a death during the turn does not keep it from
        // completing.
        yield return ClearHighlightTiles();
        BattleManager.Instance?.CompleteBattle();
    }
}

/// <summary>Marks the current turn complete; nothing asks for it in a normal turn.</summary>
public sealed class BattleEndState : BaseState
{
    public BattleEndState(Unit? attacker) : base(nameof(BattleEndState)) { }

    public override IEnumerator Start()
    {
        BattleManager.Instance?.CompleteBattle();
        yield break;
    }
}
