/*
 * Raises the caster's own gauge in answer to an attack, with a cast effect, a bar refresh and a
 * name display that the routine waits for. Subclasses supply only the type name used for the
 * record.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>A hit taken fills the caster's own gauge by the skill's value; a dodged attack does nothing.</summary>
public abstract class VengeanceBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // An evaded attack leaves before the reset below, so the activation count stays as it was.
        if (caster.Status.IsEvasion) yield break;
        var record = EffectSteps.Record(SkillName);
        CastSteps.EffectAt(PoolObject.CastVengeance, caster);
        caster.unitData.turn.IncrementTickProgress(skillSaveData.finalValue);
        caster.Tick.UpdateProgressBar();
        var shown = Completion.Take();
        caster.Status.DisplayBuffNameAboveHead(record, shown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }
}
