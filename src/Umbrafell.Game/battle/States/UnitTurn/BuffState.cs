using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class BuffState : BaseState
{
    Unit _attacker;
    public BuffState(Unit attacker) : base(nameof(BuffState)) => _attacker = attacker;

    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static BuffState For(Unit attacker)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new BuffState(attacker) : kept.Buff ??= new BuffState(attacker);
        state._attacker = attacker;
        return state;
    }

    public override IEnumerator Start()
    {
        var attacker = _attacker;
        attacker.Status.ChangeTurnColor(true);
        if (attacker.Status.IsActionDisabled())
        {
            UnitStates.Next(TurnEndState.For(attacker));
            yield break;
        }
        yield return ExecuteSkillsWithTiming(attacker, SkillTiming.BuffState);
        UnitStates.Next(BeforeAttackState.For(attacker));
    }
}
