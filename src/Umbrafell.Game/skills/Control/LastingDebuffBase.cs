using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>
/// A lasting debuff on the caster's current target that sets a state while any effect of its family lasts: the
/// checks, the registration with value 0 and the icon; the families say what they write and what comes before or after.
/// </summary>
public abstract class LastingDebuffBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;

    /// <summary>The skill names whose live effects keep the state on.</summary>
    protected abstract IReadOnlyCollection<string> FamilyNames { get; }

    /// <summary>Bosses shrug the family off; the charge is kept.</summary>
    protected virtual bool SparesBoss => false;

    /// <summary>Whether <see cref="Remove"/> leaves a unit that is missing or off the field as it is.</summary>
    protected virtual bool RemoveNeedsUnitOnField => true;

    /// <summary>Family conditions beyond a usable target; false ends the cast with the charge kept.</summary>
    protected virtual bool CanStart(Unit caster, Unit target) => true;

    /// <summary>Runs after the checks and before the effect is registered.</summary>
    protected virtual IEnumerator BeforeLanding(Unit caster, Unit target) { yield break; }

    /// <summary>Writes the family's state on the target.</summary>
    protected abstract void Apply(Unit target);

    /// <summary>Whether the state is written before the icon and name come up (the panel then shows it), or after.</summary>
    protected virtual bool ApplyBeforeIcon => true;

    /// <summary>Runs once the icon has called back.</summary>
    protected virtual IEnumerator AfterLanding(Unit caster, Unit target, SkillSaveData skillSaveData) { yield break; }

    /// <summary>Undoes the family's state when its last effect goes.</summary>
    protected abstract void Clear(Unit unit);

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        if (SparesBoss && target!.Status.BossCheck()) yield break;
        if (!CanStart(caster, target!)) yield break;
        var gate = new CastSteps.Gate();
        yield return CastSteps.EnemyChecks(caster, target!, skillSaveData, SkillName, gate);
        if (!gate.Passed) yield break;
        yield return BeforeLanding(caster, target!);
        var record = EffectSteps.Record(SkillName);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target!, 0f);
        var iconShown = Completion.Take();
        if (ApplyBeforeIcon) Apply(target!);
        target!.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        if (!ApplyBeforeIcon) Apply(target);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        yield return AfterLanding(caster, target, skillSaveData);
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (RemoveNeedsUnitOnField && !EffectSteps.IsUsable(unit)) return;
        if (unit.Skill.HasOtherLiveEffect(removingBuffId, FamilyNames)) return;
        Clear(unit);
    }

    /// <summary>Chains a skill on the target when it is still there, then waits half a second of game time.</summary>
    protected static IEnumerator ChainThenPause(string skillName, Unit caster, Unit target)
    {
        if (!EffectSteps.IsUsable(target)) yield break;
        yield return ExecuteActiveSkill.ExecuteSkill(skillName, caster, target);
        yield return BattleTime.Wait05;
    }
}
