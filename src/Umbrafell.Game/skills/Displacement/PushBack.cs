using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>Knocks the caster's target away from it by the skill's value in cells, stopping at walls and units.</summary>
public sealed class PushBack : SkillEffect
{
    public const string SkillName = "PushBack";
    public const float Timeout = 2.5f;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        int distance = skillSaveData.finalValue;
        // A target that has fallen is no longer in the registry: moving it would put it back.
        if (!EffectSteps.IsUsable(caster) || !CastSteps.Counts(target)) yield break;
        CastSteps.EffectAt(PoolObject.ExplosionHit, target);
        float deadline = BattleTime.RealTime + Timeout;
        bool done = false;
        var from = target!.Pos;
        var to = Destination(caster.Pos, from, distance);
        if (to == from) done = true;
        else
        {
            // The registry moves first, so the cell is the target's whatever the glide does.
            UnitManager.UpdateUnitPositionInDictionary(target, from, to);
            CastSteps.PushBack(target, from, to, () => done = true);
        }
        while (!done && EffectSteps.IsUsable(caster) && EffectSteps.IsUsable(target) && BattleTime.RealTime < deadline)
            yield return Wait.NextFrame;
        skillSaveData.ResetCurrentActivationCount();
    }

    /// <summary>
    /// The last cell reached moving away from the attacker one cell at a time (by the sign of the difference on each
    /// axis), while the next cell is walkable and free; the start itself when the first cell is blocked.
    /// </summary>
    public static GridCell Destination(GridCell attacker, GridCell start, int distance)
    {
        var tiles = TileManager.Instance;
        var step = new GridCell(Math.Sign(start.x - attacker.x), Math.Sign(start.y - attacker.y));
        var at = start;
        if (tiles == null || step == new GridCell(0, 0)) return at;
        for (int i = 0; i < distance; i++)
        {
            var next = Directions.Add(at, step);
            if (!tiles.IsWalkable(next) || UnitManager.IsUnitAtPosition(next)) break;
            at = next;
        }
        return at;
    }
}
