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

    public override IEnumerator Start()
    {
        var unit = UnitManager.Instance?.currentTurnUnit;
        var gm = GameManager.Instance;
        var battle = BattleManager.Instance;
        if (unit == null || gm == null || battle == null || UnitManager.CountAliveEnemies(unit) == 0)
        {
            BattleStateManager.Instance?.ChangeState(new GameEndState());
            yield break;
        }
        gm._autoToggleWindow = true;
        gm.IsManualInputActive = false;
        gm.RefreshAutoButtonInteractable();
        gm._autoToggleWindow = false;
        gm.RefreshAutoButtonInteractable();
        var panel = gm.Presentation?.UnitStatus;
        panel?.UpdateUnitStatus(unit);

        bool toPlayer = unit.Tag == BattleUtil.Ally && !GameManager.IsAutoPlay;
        panel?.ToggleTurnEndButton(toPlayer);
        if (toPlayer && !unit.Status.IsActionDisabled() && !unit.unitData.statusEffects.confusion)
        {
            gm.ManualStateEnd = false;
            unit.Status.ChangeTurnColor(true);
            gm.IsManualInputActive = true;
            yield return BattleStateManager.Instance!.RunSubState(new ManualState(unit));
            gm._autoToggleWindow = false;
            gm.IsManualInputActive = false;
            gm.RefreshAutoButtonInteractable();
            if (unit.turnOff) battle.CompleteBattle();
            else battle.ProcessTurn(unit);
        }
        else
        {
            gm._autoToggleWindow = false;
            gm.RefreshAutoButtonInteractable();
            battle.ProcessTurn(unit);
        }
        while (!battle.IsComplete) yield return null;

        var hazard = gm.umbrafellManager;
        // The hazard's markers light a tenth of a second apart: the strike waits for the last lighting of the turn,
        // so whether it comes does not depend on how long the turn took to show.
        while (hazard.IsAlive() && hazard!.IsLighting) yield return null;
        if (hazard != null && hazard.umbrafell && !(gm.Setup?.IsArena ?? false))
            yield return BattleStateManager.Instance!.RunSubState(UmbrafellState.For(unit));

        gm._autoToggleWindow = true;
        gm.RefreshAutoButtonInteractable();
        gm._autoToggleWindow = false;
        gm.RefreshAutoButtonInteractable();
        if (unit.IsAlive()) unit.isLastTurnAttackSuccess = false;
        // A retreat waits for this boundary before it gives the battle up.
        Lobby.StateManager.Instance?.NotifyTurnEnded();
        BattleStateManager.Instance?.ChangeState(TickState.Shared);
    }
}
