using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>The caster and the unit it attacks trade cells, unless its attack has just killed that unit.</summary>
public sealed class PositionSwap : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (caster.unitData.statusEffects.targetDeath) yield break;
        bool done = false;
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), () =>
        {
            done = true;
            var target = caster.target;
            // A target that has fallen or left the field keeps its cell (and frees nobody's).
            bool swap = CastSteps.Counts(caster) && CastSteps.Counts(target);
            if (swap) UnitManager.PositionSwap(caster, target);
            CastSteps.EffectAt(PoolObject.ExplosionHit, caster);
            if (swap) CastSteps.EffectAt(PoolObject.ExplosionHit, target);
        });
        yield return EffectSteps.WaitFor(() => done);
        skillSaveData.ResetCurrentActivationCount();
    }
}
