using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>Battle opening: battle speed applied to the game time scale.</summary>
public sealed class GameStartState : BaseState
{
    public GameStartState() : base(nameof(GameStartState)) { }

    public override IEnumerator Start()
    {
        BattleTime.TimeScale = BattleManager.Instance?.BattleSpeed ?? 1f;
        UnitManager.Instance?.ResetDeadUnitList();
        BattleStateManager.Instance?.ChangeState(new TileState());
        yield break;
    }
}
