using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>Opens a unit's turn; with no opponent left the turn ends at once.</summary>
public sealed class TurnStartState(Unit attacker) : OneUnitState(nameof(TurnStartState), attacker)
{
    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static TurnStartState For(Unit attacker) => Aim(UnitStates.Kept is { } kept ? kept.TurnStart ??= new(attacker) : new(attacker), attacker);

    public override IEnumerator Start() => Run<StartSteps>();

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
