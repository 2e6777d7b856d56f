using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class BuffState : BaseState
{
    readonly Unit _attacker;
    public BuffState(Unit attacker) : base(nameof(BuffState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        _attacker.Status.ChangeTurnColor(true);
        if (_attacker.Status.IsActionDisabled())
        {
            UnitStates.Next(new TurnEndState(_attacker));
            yield break;
        }
        yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.BuffState);
        UnitStates.Next(new BeforeAttackState(_attacker));
    }
}
