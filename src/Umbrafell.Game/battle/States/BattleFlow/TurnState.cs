/*
 * Plays one turn as a stepped routine, from the unit TickState put in currentTurnUnit to the
 * change back to TickState. Begin either ends the battle or chooses a way: an ally under the
 * player's control goes through ManualState first, while other units go straight to ProcessTurn.
 * Both ways meet in Playing, which polls until the battle manager reports the turn complete.
 * Lighting then holds back the hazard's strike, and Close resets the turn's marks.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Dispatches the turn: battle end, the player's control, or automatic play; then the hazard.</summary>
public sealed class TurnState : BaseState
{
    public TurnState() : base(nameof(TurnState)) { }

    /// <summary>The one every turn asks for: the state keeps nothing of its own, so its routines never share anything.</summary>
    public static readonly TurnState Shared = new();

    StartSteps? _start;

    public override IEnumerator Start() => StateSteps.Take(ref _start);

    sealed class StartSteps : StateSteps
    {
        const int Begin = 0, Manual = 1, Playing = 2, Lighting = 3, Close = 4;

        /// <summary>
        /// Kept as fields because locals do not last from one Step call to the next.
        /// </summary>
        Unit _unit = null!;
        GameManager _gm = null!;
        BattleManager _battle = null!;
        UmbrafellManager? _hazard;

        protected override bool Step(int at)
        {
            switch (at)
            {
                case Begin:
                    var unit = UnitManager.Instance?.currentTurnUnit;
                    var gm = GameManager.Instance;
                    var battle = BattleManager.Instance;
                    // GameEndState gets no verdict here, so the unit on turn decides: with 0
                    // opponents left, an ally's turn means victory, an enemy's defeat.
                    if (unit == null || gm == null || battle == null || UnitManager.CountAliveEnemies(unit) == 0)
                    {
                        BattleStateManager.Instance?.ChangeState(new GameEndState());
                        return false;
                    }
                    (_unit, _gm, _battle) = (unit, gm, battle);
                    gm._autoToggleWindow = true;
                    gm.IsManualInputActive = false;
                    gm.RefreshAutoButtonInteractable();
                    gm._autoToggleWindow = false;
                    gm.RefreshAutoButtonInteractable();
                    var panel = gm.Presentation?.UnitStatus;
                    panel?.UpdateUnitStatus(unit);

                    bool toPlayer = unit.Tag == BattleUtil.Ally && !GameManager.IsAutoPlay;
                    panel?.ToggleTurnEndButton(toPlayer);
                    // An ally that cannot act or is confused gets no input even with automatic
                    // play off: its turn goes to ProcessTurn, like an enemy's.
                    if (toPlayer && !unit.Status.IsActionDisabled() && !unit.unitData.statusEffects.confusion)
                    {
                        // Cleared before ManualState runs, which offers no input while this flag
                        // is true.
                        gm.ManualStateEnd = false;
                        unit.Status.ChangeTurnColor(true);
                        gm.IsManualInputActive = true;
                        return Yield(BattleStateManager.Instance!.RunSubState(new ManualState(unit)), Manual);
                    }
                    gm._autoToggleWindow = false;
                    gm.RefreshAutoButtonInteractable();
                    battle.ProcessTurn(unit);
                    goto case Playing;
                case Manual:
                    _gm._autoToggleWindow = false;
                    _gm.IsManualInputActive = false;
                    _gm.RefreshAutoButtonInteractable();
                    // A turn already given up is completed without ProcessTurn; Playing waits on
                    // IsComplete either way.
                    if (_unit.turnOff) _battle.CompleteBattle();
                    else _battle.ProcessTurn(_unit);
                    goto case Playing;
                case Playing:
                    if (!_battle.IsComplete) return Yield(null, Playing);
                    _hazard = _gm.umbrafellManager;
                    goto case Lighting;
                case Lighting:
                    var hazard = _hazard;
                    // The hazard's markers light a tenth of a second apart: the strike waits for the last lighting of the turn,
                    // so whether it comes does not depend on how long the turn took to show.
                    if (hazard.IsAlive() && hazard!.IsLighting) return Yield(null, Lighting);
                    // A missing set-up counts as no arena. UmbrafellState itself strikes only for
                    // an ally whose attack landed.
                    if (hazard != null && hazard.umbrafell && !(_gm.Setup?.IsArena ?? false))
                        return Yield(BattleStateManager.Instance!.RunSubState(UmbrafellState.For(_unit)), Close);
                    goto case Close;
                case Close:
                    _gm._autoToggleWindow = true;
                    _gm.RefreshAutoButtonInteractable();
                    _gm._autoToggleWindow = false;
                    _gm.RefreshAutoButtonInteractable();
                    // Cleared only now, because UmbrafellState reads this flag when it starts:
                    // clearing it earlier would cancel the strike.
                    if (_unit.IsAlive()) _unit.isLastTurnAttackSuccess = false;
                    // A retreat waits for this boundary before it gives the battle up.
                    Lobby.StateManager.Instance?.NotifyTurnEnded();
                    BattleStateManager.Instance?.ChangeState(TickState.Shared);
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Begin and Playing set these fields again before a later step reads them, so a cleared
        /// routine can serve another turn.
        /// </summary>
        protected override void Forget()
        {
            _unit = null!;
            _gm = null!;
            _battle = null!;
            _hazard = null;
        }
    }
}
