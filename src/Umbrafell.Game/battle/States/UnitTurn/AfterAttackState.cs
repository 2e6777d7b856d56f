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

    public override IEnumerator Start()
    {
        var (attacker, defender) = (_attacker, _defender);
        _started = defender;
        return Run(attacker, defender);
    }

    static IEnumerator Run(Unit attacker, Unit defender)
    {
        if (!defender.Status.IsEvasion)
        {
            if (attacker.IsAlive()) GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(attacker);
            yield return ExecuteSkillsWithTiming(attacker, SkillTiming.AfterAttackState);
        }
        if (!defender.Status.IsActionDisabled()) yield return UnitStates.RunSub(AfterDefenseState.For(defender));
        UnitStates.Next(TurnEndState.For(attacker));
    }

    public override IEnumerator End()
    {
        (_started ?? _defender).Status.SetIsEvasion(false);
        return StateRunner.NoSteps;
    }
}
