using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class AfterDefenseState : BaseState
{
    Unit _defender;
    public AfterDefenseState(Unit defender) : base(nameof(AfterDefenseState)) => _defender = defender;

    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static AfterDefenseState For(Unit defender)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new AfterDefenseState(defender) : kept.AfterDefense ??= new AfterDefenseState(defender);
        state._defender = defender;
        return state;
    }

    StartSteps? _start;

    public override IEnumerator Start() => OneUnitSteps.Take(ref _start, _defender);

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            var defender = Unit;
            if (at == 0 && !defender.Status.IsEvasion)
                return Yield(ExecuteSkillsWithTiming(defender, SkillTiming.AfterDefenseState), 1);
            if (defender.IsAlive())
            {
                defender.Target.ResetAllTarget();
                defender.Status.ChangeTurnColor(false);
            }
            return false;
        }
    }
}
