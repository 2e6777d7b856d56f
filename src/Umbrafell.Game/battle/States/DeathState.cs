using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

/// <summary>A dying unit casts its death skills, then lets go of its targets and dims.</summary>
public sealed class DeathState : BaseState
{
    readonly Unit _defender;

    public DeathState(Unit defender) : base(nameof(DeathState)) => _defender = defender;

    public override IEnumerator Start()
    {
        yield return ExecuteSkillsWithTiming(_defender, SkillTiming.DeathState);
        _defender.Target.ResetAllTarget();
        _defender.Status.ChangeTurnColor(false);
    }
}
