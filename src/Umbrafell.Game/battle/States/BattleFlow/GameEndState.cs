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
        End(_victory ?? (onTurn.IsAlive() && onTurn.Tag == BattleUtil.Ally));
    }

    /// <summary>
    /// Ends the battle once: the outcome, taken while the units still stand, goes to the set-up's end handler, and only
    /// then does the shutting-down mark turn every later end away. The retreat ends a battle here too, as a defeat.
    /// </summary>
    public static void End(bool victory)
    {
        var battle = BattleManager.Instance;
        if (battle == null || battle.IsShuttingDown) return;
        var game = GameManager.Instance;
        var outcome = BattleOutcome.Of(victory, game?.TurnsPlayed ?? 0, UnitManager.Instance);
        if (game != null) game.Outcome = outcome;
        Log.Info($"[GameEndState] {(victory ? "Victory" : "Defeat")}");
        try
        {
            BattleEnded?.Invoke(outcome);
            game?.Setup?.EndHandler?.OnBattleEnd(outcome);
        }
        finally
        {
            battle.OnShuttingDown();
        }
    }
}
