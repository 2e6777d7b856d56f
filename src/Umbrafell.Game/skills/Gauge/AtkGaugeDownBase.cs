/*
 * Runs a gauge-lowering attack effect as a coroutine. The shared enemy checks report through a
 * gate whether it may land; then the gauge drops, the bar is refreshed and the routine waits for
 * the name display to call back. Subclasses differ only by type name, which selects the record.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Lowers the target's turn gauge by the skill's value in gauge points.</summary>
public abstract class AtkGaugeDownBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        var gate = new CastSteps.Gate();
        yield return CastSteps.EnemyChecks(caster, target!, skillSaveData, SkillName, gate);
        // A closed gate leaves before the gauge change and before this method's activation count
        // reset.
        if (!gate.Passed) yield break;
        var record = EffectSteps.Record(SkillName);
        target!.unitData.turn.DecrementTickProgress(skillSaveData.finalValue);
        target.Tick.UpdateProgressBar();
        var shown = Completion.Take();
        target.Status.DisplayBuffNameAboveHead(record, shown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }
}
