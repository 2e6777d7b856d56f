using Umbrafell.Battle;

namespace Umbrafell.BattleView;

/// <summary>A unit's effects without visuals: the dodge of a ranged attack is over at once.</summary>
public sealed class HeadlessEffects : IUnitEffects
{
    public void EvasionRange(Action onComplete) => onComplete();
}
