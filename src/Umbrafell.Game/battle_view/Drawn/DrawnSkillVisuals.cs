using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.BattleView;

/// <summary>What skill effects show on screen, with the same animations as the basic attacks; each completion once.</summary>
public sealed class DrawnSkillVisuals : ISkillVisuals
{
    // Bursts are given a unit's point and sit on its figure, a little above the figure's centre.
    static readonly Vector2 FigureOffset = new(0f, 0.3f + UnitFigure.SeatY);

    public void PlayEffect(PoolObject kind, Vector2 worldPosition) => EffectSpawner.Burst(kind, worldPosition + FigureOffset);

    public void HitBlood(Unit attacker, Unit defender) => EffectSpawner.Blood(attacker, defender, defender.Node.Placement.Position + FigureOffset);

    public void MeleeAttack(Unit attacker, Unit defender, Action onHit) => MeleeAttackAnimation.Attack(attacker, defender, onHit);

    public void RangeAttack(Unit attacker, Unit defender, Action onHit) => RangeAttackAnimation.Attack(attacker, defender, onHit);

    public void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete) =>
        ShadowAttackAnimation.Attack(attacker, defenders, onReach, onComplete);

    public void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete) => PushBackAnimation.Play(unit, from, to, onComplete);

    public void Slash(PoolObject kind, Vector2 worldPosition, bool allyAttacker) => EffectSpawner.Slash(kind, worldPosition + FigureOffset, allyAttacker);
}
