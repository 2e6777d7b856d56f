/*
 * Answers skill visual requests within the call itself, so battle logic waiting on a callback
 * continues without a frame passing. Only facing and position change; effects and slashes do
 * nothing.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>Skill visuals without drawing: strikes land, dashes reach and pushes arrive at once.</summary>
public sealed class HeadlessSkillVisuals : ISkillVisuals
{
    public void PlayEffect(PoolObject kind, Vector2 worldPosition) { }

    public void MeleeAttack(Unit attacker, Unit defender, Action onHit) => Face(attacker, defender, onHit);

    public void RangeAttack(Unit attacker, Unit defender, Action onHit) => Face(attacker, defender, onHit);

    public void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete)
    {
        // Life is checked again for each defender, since onReach may kill the attacker or a later
        // target. An empty list goes straight to onComplete.
        foreach (var d in defenders)
            if (attacker.IsAlive() && d.IsAlive()) onReach(d);
        onComplete();
    }

    public void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete)
    {
        var tiles = TileManager.Instance;
        // Without a living unit or a tile manager the position stays, yet completion is still
        // reported.
        if (unit.IsAlive() && tiles != null) unit.Node.Placement.Position = tiles.GetTileWorldPosition(to);
        onComplete();
    }

    public void Slash(PoolObject kind, Vector2 worldPosition, bool allyAttacker) { }

    static void Face(Unit attacker, Unit defender, Action onHit)
    {
        if (attacker.IsAlive() && defender.IsAlive())
            BattleUtil.FaceTowardsPosition(attacker.unitSpriteRenderer, attacker.Pos, defender.Pos);
        onHit();
    }
}
