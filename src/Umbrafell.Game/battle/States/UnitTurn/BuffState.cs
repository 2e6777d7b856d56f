using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class BuffState : BaseState
{
    Unit _attacker;
    public BuffState(Unit attacker) : base(nameof(BuffState)) => _attacker = attacker;

    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static BuffState For(Unit attacker)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new BuffState(attacker) : kept.Buff ??= new BuffState(attacker);
        state._attacker = attacker;
        return state;
    }

    StartSteps? _start;

    public override IEnumerator Start() => OneUnitSteps.Take(ref _start, _attacker);

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            var attacker = Unit;
            if (at == 0)
            {
                attacker.Status.ChangeTurnColor(true);
                if (attacker.Status.IsActionDisabled())
                {
                    UnitStates.Next(TurnEndState.For(attacker));
                    return false;
                }
                return Yield(ExecuteSkillsWithTiming(attacker, SkillTiming.BuffState), 1);
            }
            UnitStates.Next(BeforeAttackState.For(attacker));
            return false;
        }
    }
}
