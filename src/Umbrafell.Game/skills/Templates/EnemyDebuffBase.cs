using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects.Templates;

/// <summary>
/// A lasting debuff on the caster's current target: nothing without a target, only the charge restarted on an immune
/// one, the resisted line and "Skill Blocked" when the skill roll fails, otherwise the effect, its write and its icon.
/// </summary>
public abstract class EnemyDebuffBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;

    /// <summary>The value the lasting effect keeps and its removal takes back.</summary>
    protected virtual float StoredValue(SkillSaveData skillSaveData) => skillSaveData.finalValue;

    /// <summary>Whether the charge restarts only after the icon has reported back.</summary>
    protected virtual bool ResetAfterIcon => false;

    protected abstract void Apply(Unit target, float value);

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        if (ExecuteActiveSkill.ImmunityCheck(target))
        {
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        if (ExecuteActiveSkill.SkillBlockCheck(caster, target!))
        {
            yield return SkillSteps.Resisted(target!, SkillName, skillSaveData);
            yield break;
        }
        var record = EffectSteps.Record(SkillName);
        float v = StoredValue(skillSaveData);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target!, v);
        Apply(target!, v);
        var iconShown = Completion.Take();
        target!.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        if (!ResetAfterIcon) skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        if (ResetAfterIcon) skillSaveData.ResetCurrentActivationCount();
    }
}
