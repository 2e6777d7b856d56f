using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

/// <summary>Closes a unit's turn: turn-end skills, lasting effects ticked, counters advanced, then the turn is complete.</summary>
public sealed class TurnEndState(Unit attacker) : OneUnitState(nameof(TurnEndState), attacker)
{
    /// <summary>The state aimed at the unit, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static TurnEndState For(Unit attacker) => Aim(UnitStates.Kept is { } kept ? kept.TurnEnd ??= new(attacker) : new(attacker), attacker);

    public override IEnumerator Start() => Run<StartSteps>();

    sealed class StartSteps : OneUnitSteps
    {
        const int Skills = 0, Effects = 1, Close = 2, Complete = 3;

        protected override bool Step(int at)
        {
            var attacker = Unit;
            switch (at)
            {
                case Skills:
                    if (attacker.IsAlive())
                    {
                        GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(attacker);
                        attacker.Tick.EndTurn(0.08f);
                        return Yield(ExecuteSkillsWithTiming(attacker, SkillTiming.TurnOffState), Effects);
                    }
                    // Only a unit whose object is gone (its scene is being torn down) lands here. One that fell during its
                    // own turn is merely inactive and closes it below: its turn-end skills stay silent, the rest still runs.
                    GameManager.Instance?.SetManualStateEnd(true);
                    return Yield(ClearHighlightTiles(), Complete);
                case Effects:
                    return Yield(attacker.Skill.UpdateAndApplyEffectsCoroutine(), Close);
                case Close:
                    attacker.Status.ResetMovementCount();
                    attacker.Skill.IncrementSkillActivationCounts();
                    attacker.Target.ResetAllTarget();
                    attacker.Status.SetCritSuccess(false);
                    attacker.Status.ChangeTurnColor(false);
                    GameManager.Instance?.SetManualStateEnd(true);
                    attacker.turnOff = true;
                    attacker.totalTurn += 1;
                    attacker.Status.SetIsEvasion(false);
                    AggroManager.ApplyTurnBasedAggroDecay(attacker);
                    return Yield(ClearHighlightTiles(), Complete);
                default:
                    BattleManager.Instance?.CompleteBattle();
                    return false;
            }
        }
    }
}
