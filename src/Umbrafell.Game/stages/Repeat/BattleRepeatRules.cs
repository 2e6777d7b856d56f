using Umbrafell.Backend;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>
/// When the repeat cover shows and what closing it does, without its drawing. Each screen asks on opening, so the
/// cover follows the repeat flag across scene changes.
/// </summary>
public static class BattleRepeatCoverRules
{
    /// <summary>Cancels the restart of the next run that the lobby scheduled; installed by the lobby.</summary>
    public static Action? CancelPendingRestart { get; set; }

    public static bool ShouldShow() => GameStartManager.Instance?.BattleRepeat ?? false;

    /// <summary>The close button: repeat off and the pending restart cancelled; a battle under way plays on.</summary>
    public static void Close()
    {
        GameStartManager.Instance?.SetBattleRepeat(false);
        CancelPendingRestart?.Invoke();
    }

    /// <summary>x5 is offered only where it is allowed: an energy stage already cleared.</summary>
    public static bool IsMultiplierAllowed(SaveData save, StageEntry stage) =>
        stage.Episode.episodeEntryResource?.key == StageRules.ActionEnergy && StageRules.EntryCost(save, stage, 5) != null;
}

/// <summary>The x1/x5 switch's logic: which button is on, and the multiplier it stores.</summary>
public sealed class BattleMultiplierSwitch
{
    public const string RewardMultiplierMessage = "Battle_RewardMultiplier";

    /// <summary>The value of the button that is on: 1 or 5.</summary>
    public int Current { get; private set; } = 1;

    /// <summary>Raised with the stored multiplier after each change (the toast and the cost redraw).</summary>
    public event Action<int>? Changed;

    /// <summary>Turns x5 on for 5 and x1 on for any other value.</summary>
    public void SetValue(int value) => Select(value == 5 ? 5 : 1);

    public void Select(int value)
    {
        if (value == Current) return;
        Current = value;
        GameStartManager.Instance?.SetBattleMultiplier(value);
        int stored = GameStartManager.Instance?.BattleMultiplier ?? 1;
        App.UISystemMessageUtil.ShowSystemMessage(RewardMultiplierMessage, stored);
        Changed?.Invoke(stored);
    }
}
