using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Empties the target's turn gauge, then may chain a gauge-lowering skill on it.</summary>
public abstract class BindBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    /// <summary>The skill chained after the bind; empty for none.</summary>
    protected virtual string GaugeDownSkillName => "";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!CastSteps.Counts(caster) || !CastSteps.Counts(target)) yield break;
        var gate = new CastSteps.Gate();
        yield return CastSteps.EnemyChecks(caster, target!, skillSaveData, SkillName, gate);
        if (!gate.Passed) yield break;
        var record = EffectSteps.Record(SkillName);
        target!.unitData.turn.ResetTickProgress();
        yield return CastSteps.ShowName(target, record);
        if (GaugeDownSkillName.Length > 0 && CastSteps.Counts(target))
            yield return ExecuteActiveSkill.ExecuteSkill(GaugeDownSkillName, caster, target);
        skillSaveData.ResetCurrentActivationCount();
    }
}
