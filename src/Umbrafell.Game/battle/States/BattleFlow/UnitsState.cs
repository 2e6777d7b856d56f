/*
 * Units are placed by the constructor, so before the state is even queued; Start then waits
 * briefly, updates turn colours and requests the shared tick state.
 */
using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>Making this state places the units at once (arena or stage set-up).</summary>
public sealed class UnitsState : BaseState
{
    public UnitsState() : base(nameof(UnitsState))
    {
        var units = UnitManager.Instance;
        if (units == null) return;
        // Without a GameManager or Setup the comparison is false, so stage set-up runs.
        if (GameManager.Instance?.Setup?.IsArena == true) units.SetupArenaBattleUnits();
        else units.SetupBattleUnits();
    }

    public override IEnumerator Start()
    {
        yield return BattleTime.Wait01;
        UnitManager.AllUnitsChangeTurnColor();
        BattleStateManager.Instance?.ChangeState(TickState.Shared);
    }
}
