using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.BattleView;

/// <summary>A unit's effects without visuals: the cry before a dodge is over at once.</summary>
public sealed class HeadlessEffects : IUnitEffects
{
    public void EvasionRange(GridCell dodgeCell, Action onComplete) => onComplete();
}
