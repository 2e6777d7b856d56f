using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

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
        bool hit = false;
        _defender.Health.ApplyDamage(_attacker, _defender, () => hit = true);
        if (!hit) yield return Wait.Until(() => hit);
        if (_defender.IsAlive()) _defender.Status.ChangeTurnColor(false);
    }
}
