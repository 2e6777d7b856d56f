using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>Opens a unit's turn; with no opponent left the turn ends at once.</summary>
public sealed class TurnStartState : BaseState
{
    readonly Unit _attacker;
    public TurnStartState(Unit attacker) : base(nameof(TurnStartState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        if (UnitManager.GetEnemyTargets(_attacker)?.Count > 0) UnitStates.Next(new BuffState(_attacker));
        else BattleManager.Instance?.CompleteBattle();
        yield break;
    }
}
