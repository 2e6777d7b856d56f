using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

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
        if (!_defender.Status.IsEvasion)
        {
            if (_attacker.IsAlive()) GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(_attacker);
            yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.AfterAttackState);
        }
        if (!_defender.Status.IsActionDisabled()) yield return UnitStates.RunSub(new AfterDefenseState(_defender));
        UnitStates.Next(new TurnEndState(_attacker));
    }

    public override IEnumerator End()
    {
        _defender.Status.SetIsEvasion(false);
        return StateRunner.NoSteps;
    }
}
