/*
 * Stores the latest unit, movement count and turn-end state for reading back; the button locks and
 * listener removal have no effect here.
 */
using System.Globalization;
using Umbrafell.Battle;

namespace Umbrafell.BattleView;

/// <summary>The current-unit panel without widgets: it remembers what it was last told.</summary>
public sealed class HeadlessUnitStatus : IUnitStatusPanel
{
    public Unit? ShownUnit { get; private set; }
    public string MovementCountText { get; private set; } = "";
    public bool TurnEndButtonEnabled { get; private set; }

    public void UpdateUnitStatus(Unit? unit) => ShownUnit = unit;
    /// <summary>
    /// Zero shows as an empty text, while 3 becomes "3"; the invariant culture keeps the text the
    /// same on every machine.
    /// </summary>
    public void UpdateMovementCount(int count) => MovementCountText = count == 0 ? "" : count.ToString(CultureInfo.InvariantCulture);
    public void ToggleTurnEndButton(bool value) => TurnEndButtonEnabled = value;
    public void UnitActionEndButtonLock(Unit unit) { }
    public void LockSkillButton(Unit unit, bool value) { }
    public void RemoveAllListenersSkillButton(Unit unit) { }
}
