/*
 * Runs what follows an attack, whether it hit or was dodged, and then asks for the end of the
 * turn. Start copies both units into its step routine, which runs the attacker's skills, then
 * AfterDefenseState as a sub-state for the defender, then requests TurnEndState. The defender's
 * evasion flag steers the skills of both units, so it stays set through Start and is cleared in
 * End, which the manager runs before TurnEndState starts.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class AfterAttackState : BaseState
{
    Unit _attacker;
    Unit _defender;
    // The defender whose dodge the end clears: the one of the run that started, whatever the state was aimed at since.
    Unit? _started;

    public AfterAttackState(Unit attacker, Unit defender) : base(nameof(AfterAttackState))
    {
        _attacker = attacker;
        _defender = defender;
    }

    /// <summary>The state aimed at the two units, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static AfterAttackState For(Unit attacker, Unit defender)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new AfterAttackState(attacker, defender) : kept.AfterAttack ??= new AfterAttackState(attacker, defender);
        state._attacker = attacker;
        state._defender = defender;
        return state;
    }

    StartSteps? _start;

    public override IEnumerator Start()
    {
        var steps = StateSteps.Take(ref _start);
        (steps.Attacker, steps.Defender) = (_attacker, _defender);
        _started = _defender;
        return steps;
    }

    sealed class StartSteps : StateSteps
    {
        const int Skills = 0, Defence = 1, TurnEnd = 2;

        public Unit Attacker = null!;
        public Unit Defender = null!;

        protected override bool Step(int at)
        {
            var (attacker, defender) = (Attacker, Defender);
            switch (at)
            {
                case Skills:
                    // A dodged attack skips the attacker's skills and goes on to the defence in
                    // the same step.
                    if (!defender.Status.IsEvasion)
                    {
                        if (attacker.IsAlive()) GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(attacker);
                        return Yield(ExecuteSkillsWithTiming(attacker, SkillTiming.AfterAttackState), Defence);
                    }
                    goto case Defence;
                case Defence:
                    // Read after the attacker's skills, so a defender that is disabled by then
                    // gets no AfterDefenseState.
                    if (!defender.Status.IsActionDisabled()) return Yield(UnitStates.RunSub(AfterDefenseState.For(defender)), TurnEnd);
                    goto case TurnEnd;
                case TurnEnd:
                    UnitStates.Next(TurnEndState.For(attacker));
                    return false;
                default:
                    return false;
            }
        }

        protected override void Forget() => (Attacker, Defender) = (null!, null!);
    }

    /// <summary>
    /// Falls back to the aimed defender if Start has not run. TurnEndState clears the flag of the
    /// attacker only, so the defender's has to go here.
    /// </summary>
    public override IEnumerator End()
    {
        (_started ?? _defender).Status.SetIsEvasion(false);
        return StateRunner.NoSteps;
    }
}
