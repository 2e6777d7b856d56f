using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class AfterDefenseState : BaseState
{
    readonly Unit _defender;
    public AfterDefenseState(Unit defender) : base(nameof(AfterDefenseState)) => _defender = defender;

    public override IEnumerator Start()
    {
        if (!_defender.Status.IsEvasion) yield return ExecuteSkillsWithTiming(_defender, SkillTiming.AfterDefenseState);
        if (_defender.IsAlive())
        {
            _defender.Target.ResetAllTarget();
            _defender.Status.ChangeTurnColor(false);
        }
    }
}
