/*
 * Resets the cooldowns of the target's skills once the shared enemy checks have opened the gate,
 * then shows the skill name and waits for that display. Subclasses supply only the type name used
 * for the record.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Every charge of the target's own skills starts again (equipment and evasion skills keep theirs).</summary>
public abstract class GetSomeRestSkillBase : SkillEffect
{
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        var gate = new CastSteps.Gate();
        yield return CastSteps.EnemyChecks(caster, target!, skillSaveData, SkillName, gate);
        // With the gate closed, neither the target's cooldowns nor this skill's own activation
        // count are reset here.
        if (!gate.Passed) yield break;
        var record = EffectSteps.Record(SkillName);
        target!.Skill.AllSkillCoolTimeReset();
        var shown = Completion.Take();
        target.Status.DisplayBuffNameAboveHead(record, shown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }
}
