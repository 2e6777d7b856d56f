using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.BattleView;

/// <summary>A step without a glide: the figure turns and lands on the cell at once.</summary>
public sealed class HeadlessMovement : IMoveAnimation
{
    public void MoveTo(Unit unit, GridCell from, GridCell to, Action onComplete)
    {
        BattleUtil.FaceTowardsPosition(unit.unitSpriteRenderer, from, to);
        var tiles = TileManager.Instance;
        if (tiles != null) unit.Node.Placement.Position = tiles.GetTileWorldPosition(to);
        onComplete();
    }
}
