using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

/// <summary>Closes a unit's turn: turn-end skills, lasting effects ticked, counters advanced, then the turn is complete.</summary>
public sealed class TurnEndState : BaseState
{
    readonly Unit _attacker;
    public TurnEndState(Unit attacker) : base(nameof(TurnEndState)) => _attacker = attacker;

    public override IEnumerator Start()
    {
        if (_attacker.IsAlive())
        {
            GameManager.Instance?.Presentation?.UnitStatus.UnitActionEndButtonLock(_attacker);
            _attacker.Tick.EndTurn(0.08f);
            yield return ExecuteSkillsWithTiming(_attacker, SkillTiming.TurnOffState);
            yield return _attacker.Skill.UpdateAndApplyEffectsCoroutine();
            _attacker.Status.ResetMovementCount();
            _attacker.Skill.IncrementSkillActivationCounts();
            _attacker.Target.ResetAllTarget();
            _attacker.Status.SetCritSuccess(false);
            _attacker.Status.ChangeTurnColor(false);
            GameManager.Instance?.SetManualStateEnd(true);
            _attacker.turnOff = true;
            _attacker.totalTurn += 1;
            _attacker.Status.SetIsEvasion(false);
            AggroManager.ApplyTurnBasedAggroDecay(_attacker);
        }
        else
        {
            // Only a unit whose object is gone (its scene is being torn down) lands here. One that fell during its
            // own turn is merely inactive and closes it above: its turn-end skills stay silent, the rest still runs.
            GameManager.Instance?.SetManualStateEnd(true);
        }
        yield return ClearHighlightTiles();
        BattleManager.Instance?.CompleteBattle();
    }
}
