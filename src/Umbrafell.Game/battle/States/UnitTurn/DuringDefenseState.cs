using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class DuringDefenseState : BaseState
{
    readonly Unit _attacker;
    readonly Unit _defender;

    public DuringDefenseState(Unit attacker, Unit defender) : base(nameof(DuringDefenseState))
    {
        _attacker = attacker;
        _defender = defender;
    }

    public override IEnumerator Start()
    {
        _defender.Target.SetCounterUnit(_attacker);
        yield return ExecuteSkillsWithTiming(_defender, SkillTiming.DuringDefenseState);
        var hit = Completion.Take();
        _defender.Health.ApplyDamage(_attacker, _defender, hit.Done);
        if (!hit.HasCompleted) yield return Wait.Until(hit.IsDone);
        hit.Release();
        if (_defender.IsAlive()) _defender.Status.ChangeTurnColor(false);
    }
}
