/*
 * Raises a subclass's flag on a lone caster and registers a timed effect for it. Execute checks
 * the caster, calls SetActive with true and shows the icon; Remove calls it with false once no
 * other live effect of the skill remains.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>A flag on the caster that takes hold only while it is the last unit of its side, and lasts its turns.</summary>
public abstract class LoneSelfToggleBuffBase : SkillEffect
{
    /// <summary>
    /// The class name is the key for both the record lookup and the live-effect check, so renaming
    /// a subclass changes both.
    /// </summary>
    protected string SkillName => GetType().Name;
    protected abstract PoolObject Particle { get; }
    protected abstract void SetActive(Unit unit, bool active);

    /// <summary>Whether the caster stands alone on its side.</summary>
    public static bool IsAlone(Unit caster)
    {
        var side = UnitManager.GetAllyTargets(caster);
        // A null side counts as not alone, and so does a side whose single unit is not the caster.
        return side != null && side.Count == 1 && side.Values.Contains(caster);
    }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster) || !IsAlone(caster)) yield break;
        SkillSteps.Visual(Particle, caster);
        var record = EffectSteps.Record(SkillName);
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
        // An older effect ending must not switch off the flag that a newer cast still holds.
        if (!unit.Skill.HasOtherLiveEffect(removingBuffId, SkillName)) SetActive(unit, false);
    }
}
