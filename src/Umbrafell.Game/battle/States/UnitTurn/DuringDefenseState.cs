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
        state._attacker = attacker;
        state._defender = defender;
        return state;
    }

    public override IEnumerator Start()
    {
        var (attacker, defender) = (_attacker, _defender);
        defender.Target.SetCounterUnit(attacker);
        yield return ExecuteSkillsWithTiming(defender, SkillTiming.DuringDefenseState);
        var hit = Completion.Take();
        defender.Health.ApplyDamage(attacker, defender, hit.Done);
        if (!hit.HasCompleted) yield return Wait.Until(hit.IsDone);
        hit.Release();
        if (defender.IsAlive()) defender.Status.ChangeTurnColor(false);
    }
}
