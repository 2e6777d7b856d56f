/*
 * Raises the caster's own gauge with no enemy checks, refreshes the bar and waits for the name
 * display to finish. The subclass's type name selects the record.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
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
        var shown = Completion.Take();
        caster.Status.DisplayBuffNameAboveHead(record, shown.Done);
        skillSaveData.ResetCurrentActivationCount();
        // The display may already have called back by now, in which case the routine skips the
        // wait.
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }
}
