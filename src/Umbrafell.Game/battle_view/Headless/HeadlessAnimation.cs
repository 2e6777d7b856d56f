using Umbrafell.Battle;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>The basic attack without animation: the attacker only turns towards the defender.</summary>
public sealed class HeadlessAnimation : IUnitAnimation
{
    public void AttackAnimation(Unit attacker, Unit defender, bool evasion, Action onComplete)
    {
        if (attacker.IsAlive() && defender.IsAlive())
            BattleUtil.FaceTowardsPosition(attacker.unitSpriteRenderer, attacker.Pos, defender.Pos);
        onComplete();
    }
}
