/*
 * Runs inside TurnState, which clears ManualStateEnd first, and gives the turn back once that flag
 * is set.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

/// <summary>The player's turn: the unit and its reach are shown, then taps are read until the turn is over.</summary>
public sealed class ManualState : BaseState
{
    readonly Unit _unit;

    public ManualState(Unit unit) : base(nameof(ManualState)) => _unit = unit;

    public override IEnumerator Start()
    {
        yield return ClearHighlightTiles();
        yield return ExecuteSkillsWithTiming(_unit, Data.SkillTiming.BuffState, Data.SkillMode.Passive);
        var gm = GameManager.Instance;
        var control = gm?.manualModeController as ManualModeController;
        // Tested after the passive skills have run: a unit that is gone, or a turn already over,
        // gets neither highlight nor input.
        if (_unit.IsAlive() && gm is { ManualStateEnd: false })
        {
            bool shown = false;
            TileManager.ShowManualCurrentHighlightTile(_unit, () => shown = true);
            // The callback may have run before the call returned, and then no wait is needed.
            if (!shown) yield return Wait.Until(() => shown);
            control?.ToggleManualMode(true);
        }
        while (gm != null && !gm.ManualStateEnd) yield return null;
        control?.ToggleManualMode(false);
    }
}
