using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class BeforeAttackState : BaseState
{
    Unit _attacker;
    public BeforeAttackState(Unit attacker) : base(nameof(BeforeAttackState)) => _attacker = attacker;

    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static BeforeAttackState For(Unit attacker)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new BeforeAttackState(attacker) : kept.BeforeAttack ??= new BeforeAttackState(attacker);
        state._attacker = attacker;
        return state;
    }

    public override IEnumerator Start()
    {
        var attacker = _attacker;
        yield return ExecuteSkillsWithTiming(attacker, SkillTiming.BeforeAttackState);
        UnitStates.Next(MoveState.For(attacker));
    }

    public override IEnumerator End() => ClearHighlightTiles();
}
