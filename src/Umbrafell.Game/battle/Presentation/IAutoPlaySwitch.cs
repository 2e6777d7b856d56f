namespace Umbrafell.Battle;

/// <summary>The screen's auto-play switch as the turn dispatch sees it: a queued change is applied at a turn boundary.</summary>
public interface IAutoPlaySwitch
{
    /// <summary>Applies a change the player asked for while the battle could not take it, if it can now.</summary>
    void TryApplyPendingAutoPlay();

    /// <summary>Whether the switch may be tapped (the battle is ready).</summary>
    void RefreshInteractable(bool canClick);

    /// <summary>Flips the setting at once, stored and sent, dropping a queued change.</summary>
    void ForceToggleAutoPlay();
}
