/*
 * Runs the unit's before-attack skills, then asks for MoveState; the manager runs End between the
 * two.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class BeforeAttackState(Unit attacker) : OneUnitState(nameof(BeforeAttackState), attacker)
{
    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static BeforeAttackState For(Unit attacker) => Aim(UnitStates.Kept is { } kept ? kept.BeforeAttack ??= new(attacker) : new(attacker), attacker);

    public override IEnumerator Start() => Run<StartSteps>();

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            if (at == 0) return Yield(ExecuteSkillsWithTiming(Unit, SkillTiming.BeforeAttackState), 1);
            UnitStates.Next(MoveState.For(Unit));
            return false;
        }
    }

    /// <summary>
    /// Runs after the skills and before MoveState starts, so the highlighted cells are cleared by
    /// the time the move begins.
    /// </summary>
    public override IEnumerator End() => ClearHighlightTiles();
}
