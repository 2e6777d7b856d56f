/*
 * Applies one hit to the defender, as a sub-state of DuringAttackState. The defender's skills run
 * first, then the damage, and the routine ends once the damage has reported back. It asks for no
 * successor: DuringAttackState goes on by itself when this ends.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class DuringDefenseState : BaseState
{
    Unit _attacker;
    Unit _defender;

    public DuringDefenseState(Unit attacker, Unit defender) : base(nameof(DuringDefenseState))
    {
        _attacker = attacker;
        _defender = defender;
    }

    /// <summary>The state aimed at the two units, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static DuringDefenseState For(Unit attacker, Unit defender)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new DuringDefenseState(attacker, defender) : kept.DuringDefense ??= new DuringDefenseState(attacker, defender);
        // The kept object still holds the units of an earlier hit, so both are set at each
        // request.
        state._attacker = attacker;
        state._defender = defender;
        return state;
    }

    StartSteps? _start;

    public override IEnumerator Start()
    {
        var steps = StateSteps.Take(ref _start);
        steps.Attacker = _attacker;
        steps.Defender = _defender;
        return steps;
    }

    sealed class StartSteps : StateSteps
    {
        public Unit Attacker = null!;
        public Unit Defender = null!;
        Completion? _hit;

        protected override bool Step(int at)
        {
            var (attacker, defender) = (Attacker, Defender);
            switch (at)
            {
                case 0:
                    defender.Target.SetCounterUnit(attacker);
                    return Yield(ExecuteSkillsWithTiming(defender, SkillTiming.DuringDefenseState), 1);
                case 1:
                    var hit = _hit = Completion.Take();
                    // Done is passed as the callback and may come within the call; the last step
                    // then follows at once, otherwise the routine waits and resumes at 2.
                    defender.Health.ApplyDamage(attacker, defender, hit.Done);
                    if (!hit.HasCompleted) return Yield(Wait.Until(hit.IsDone), 2);
                    goto default;
                default:
                    _hit!.Release();
                    // The hit may have felled the defender, so it is checked before its colour is
                    // touched.
                    if (defender.IsAlive()) defender.Status.ChangeTurnColor(false);
                    return false;
            }
        }

        protected override void Forget()
        {
            Attacker = Defender = null!;
            _hit = null;
        }
    }
}
