using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// The caster takes no damage from attackers of one element while it lasts. A repeat cast lengthens the effect when
/// the skill adds turns, and otherwise does nothing while the flag is up.
/// </summary>
public abstract class ElementImmunitySelfBuffBase : SkillEffect
{
    protected string SkillName => GetType().Name;
    protected abstract bool IsActive(Unit unit);
    protected abstract void SetActive(Unit unit, bool active);

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster)) yield break;
        var record = EffectSteps.Record(SkillName);
        if (record?.skillBaseStat?.skillAdd != SkillAdd.TurnAdd && IsActive(caster)) yield break;
        SetActive(caster, true);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!EffectSteps.IsUsable(unit)) return;
        if (!unit.Skill.HasOtherLiveEffect(removingBuffId, SkillName)) SetActive(unit, false);
    }
}
