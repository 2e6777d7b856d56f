using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>A hit taken fills the caster's own gauge by the skill's value; a dodged attack does nothing.</summary>
public abstract class VengeanceBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (caster.Status.IsEvasion) yield break;
        var record = EffectSteps.Record(SkillName);
        CastSteps.EffectAt(PoolObject.CastVengeance, caster);
        caster.unitData.turn.IncrementTickProgress(skillSaveData.finalValue);
        caster.Tick.UpdateProgressBar();
        bool shown = false;
        caster.Status.DisplayBuffNameAboveHead(record, () => shown = true);
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => shown);
    }
}
