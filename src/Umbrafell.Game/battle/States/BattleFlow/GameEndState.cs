using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>The battle's last state: victory when the unit on turn is an ally, then the set-up's end with the outcome.</summary>
public sealed class GameEndState : BaseState
{
    readonly bool? _victory;

    /// <param name="victory">Given by the tick loop when no unit is left to take a turn; otherwise the unit on turn decides.</param>
    public GameEndState(bool? victory = null) : base(nameof(GameEndState)) => _victory = victory;

    /// <summary>Raised once with the outcome when a battle ends.</summary>
    public static event Action<BattleOutcome>? BattleEnded;

    public override IEnumerator Start()
    {
        var battle = BattleManager.Instance;
        if (battle == null || battle.IsShuttingDown) yield break;
        BattleTime.TimeScale = 1;
        var onTurn = UnitManager.Instance?.currentTurnUnit;
        bool victory = _victory ?? (onTurn.IsAlive() && onTurn.Tag == BattleUtil.Ally);
        battle.OnShuttingDown();
        var game = GameManager.Instance;
        var outcome = BattleOutcome.Of(victory, game?.TurnsPlayed ?? 0, UnitManager.Instance);
        if (game != null) game.Outcome = outcome;
        Log.Info($"[GameEndState] {(victory ? "Victory" : "Defeat")}");
        BattleEnded?.Invoke(outcome);
        // Once per battle: the shutting-down mark set above turns any later entry away.
        game?.Setup?.EndHandler?.OnBattleEnd(outcome);
    }
}
