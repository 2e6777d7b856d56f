using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>The battle's last state: victory when the unit on turn is an ally, then the result.</summary>
public sealed class GameEndState : BaseState
{
    readonly bool? _victory;

    /// <param name="victory">Given by the tick loop when no unit is left to take a turn; otherwise the unit on turn decides.</param>
    public GameEndState(bool? victory = null) : base(nameof(GameEndState)) => _victory = victory;

    /// <summary>Raised once with the outcome when a battle ends.</summary>
    public static event Action<BattleOutcome>? BattleEnded;

    /// <summary>
    /// What follows the outcome (the stage road delivers the result and goes back to the lobby); it does nothing
    /// for a battle entered without a start, which stays on its banner.
    /// </summary>
    public static Action<BattleOutcome> AfterOutcome { get; set; } = static _ => { };

    public override IEnumerator Start()
    {
        var battle = BattleManager.Instance;
        if (battle == null || battle.IsShuttingDown) yield break;
        BattleTime.TimeScale = 1;
        var onTurn = UnitManager.Instance?.currentTurnUnit;
        bool victory = _victory ?? (onTurn.IsAlive() && onTurn.Tag == BattleUtil.Ally);
        battle.OnShuttingDown();
        var outcome = new BattleOutcome(victory, GameManager.Instance?.TurnsPlayed ?? 0);
        if (GameManager.Instance is { } gm) gm.Outcome = outcome;
        Log.Info($"[GameEndState] {(victory ? "Victory" : "Defeat")}");
        BattleEnded?.Invoke(outcome);
        AfterOutcome(outcome);
    }
}
