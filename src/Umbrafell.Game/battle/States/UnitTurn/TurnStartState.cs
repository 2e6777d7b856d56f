using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>Opens a unit's turn; with no opponent left the turn ends at once.</summary>
public sealed class TurnStartState : BaseState
{
    Unit _attacker;
    public TurnStartState(Unit attacker) : base(nameof(TurnStartState)) => _attacker = attacker;

    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static TurnStartState For(Unit attacker)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new TurnStartState(attacker) : kept.TurnStart ??= new TurnStartState(attacker);
        state._attacker = attacker;
        return state;
    }

    StartSteps? _start;

    public override IEnumerator Start() => OneUnitSteps.Take(ref _start, _attacker);

    sealed class StartSteps : OneUnitSteps
    {
        protected override bool Step(int at)
        {
            var attacker = Unit;
            if (UnitManager.GetEnemyTargets(attacker)?.Count > 0) UnitStates.Next(BuffState.For(attacker));
            else BattleManager.Instance?.CompleteBattle();
            return false;
        }
    }
}
