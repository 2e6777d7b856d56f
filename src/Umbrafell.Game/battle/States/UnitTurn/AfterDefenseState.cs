/*
 * Closes the defender's part of an attack as a sub-state of AfterAttackState: its skills run
 * unless it dodged, then its targets and turn colour are reset. It asks for no successor, since
 * AfterAttackState does that once this ends.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class AfterDefenseState(Unit defender) : OneUnitState(nameof(AfterDefenseState), defender)
{
    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static AfterDefenseState For(Unit defender) => Aim(UnitStates.Kept is { } kept ? kept.AfterDefense ??= new(defender) : new(defender), defender);

    public override IEnumerator Start() => Run<StartSteps>();

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            var defender = Unit;
            // After a dodge, step 0 falls through to the reset below; otherwise the skills run and
            // step 1 does it.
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
