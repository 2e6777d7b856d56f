namespace Umbrafell.Battle;

/// <summary>
/// The current-unit panel with the turn-end, unit-select and skill buttons. It is redrawn when the rules say so, never
/// polled.
/// </summary>
public interface IUnitStatusPanel
{
    /// <summary>Redraws the panel for the unit: stats, skill slots, buff icons, team colours, moves left.</summary>
    void UpdateUnitStatus(Unit? unit);

    /// <summary>Shows the moves left (nothing for 0).</summary>
    void UpdateMovementCount(int count);

    void ToggleTurnEndButton(bool value);

    /// <summary>When the unit is an ally, its action is over: the unit-select button is disabled. Nothing for an enemy.</summary>
    void UnitActionEndButtonLock(Unit unit);

    /// <summary>Whether the unit's skill slots and buff icons answer taps.</summary>
    void LockSkillButton(Unit unit, bool value);

    /// <summary>The unit's skill slots stop answering and its buff icons are locked (the unit has started to act).</summary>
    void RemoveAllListenersSkillButton(Unit unit);
}
