/*
 * Marks the unit as the one in turn and runs its buff skills, then hands on to BeforeAttackState.
 * A unit that cannot act goes straight to TurnEndState, so it gets no buff skills, move or attack
 * in that turn.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class BuffState(Unit attacker) : OneUnitState(nameof(BuffState), attacker)
{
    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static BuffState For(Unit attacker) => Aim(UnitStates.Kept is { } kept ? kept.Buff ??= new(attacker) : new(attacker), attacker);

    public override IEnumerator Start() => Run<StartSteps>();

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            var attacker = Unit;
            if (at == 0)
            {
                attacker.Status.ChangeTurnColor(true);
                // Checked once, before the skills: a unit that becomes disabled during them still
                // goes on to BeforeAttackState.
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
