using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Raises the caster's own turn gauge by the skill's value, up to a full gauge.</summary>
public abstract class AtkGaugeUpBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(SkillName);
        caster.unitData.turn.IncrementTickProgress(skillSaveData.finalValue);
        caster.Tick.UpdateProgressBar();
        bool shown = false;
        caster.Status.DisplayBuffNameAboveHead(record, () => shown = true);
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => shown);
    }
}
