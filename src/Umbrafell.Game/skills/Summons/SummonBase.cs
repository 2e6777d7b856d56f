using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Raises one monster on or beside the cell where the caster's target has just died; no cap.</summary>
public abstract class SummonBase : SkillEffect
{
    protected abstract string SummonMonster { get; }

    /// <summary>The cell itself when placeable, else its first placeable neighbour in the fixed order; none otherwise.</summary>
    public static GridCell? FindSingleSpawnPositionNear(GridCell cell)
    {
        if (SummonSteps.IsPlaceable(cell)) return cell;
        foreach (var d in Directions.AllDirections())
        {
            var next = Directions.Add(cell, d);
            if (SummonSteps.IsPlaceable(next)) return next;
        }
        return null;
    }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!CastSteps.Counts(caster) || target == null || target.IsDestroyed || !target.Health.DeathCheck()) yield break;
        if (FindSingleSpawnPositionNear(caster.unitData.targetDeathPosition) is not { } cell) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        int percent = skillSaveData.finalValue;
        CastSteps.EffectAt(PoolObject.CastSummon, caster);
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(record, () =>
        {
            var unit = SummonSteps.IsPlaceable(cell) ? SummonSteps.Create(caster, SummonMonster, 1, cell) : null;
            if (unit == null) done = true;
            else SummonSteps.StartAt(unit, percent, () => done = true);
        });
        yield return EffectSteps.WaitFor(() => done);
        skillSaveData.ResetCurrentActivationCount();
    }
}
