using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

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
