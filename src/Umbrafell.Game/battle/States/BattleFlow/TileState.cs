using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>The map processes its tiles; the units are placed when the next state is made.</summary>
public sealed class TileState : BaseState
{
    public TileState() : base(nameof(TileState)) { }

    public override IEnumerator Start()
    {
        TileManager.Instance?.ProcessTiles();
        yield return BattleTime.Wait05;
        BattleStateManager.Instance?.ChangeState(new UnitsState());
    }
}
