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

    StartSteps? _start;

    public override IEnumerator Start() => OneUnitSteps.Take(ref _start, _attacker);

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            if (at == 0) return Yield(ExecuteSkillsWithTiming(Unit, SkillTiming.BeforeAttackState), 1);
            UnitStates.Next(MoveState.For(Unit));
            return false;
        }
    }

    public override IEnumerator End() => ClearHighlightTiles();
}
