using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>A lasting debuff on the current target that takes a share of its maximum health at each of its turn ends.</summary>
public abstract class DamageOverTimeBase : SkillEffect
{
    static readonly Rgba Red = new(1, 0, 0, 1);
    Unit? _caster;

    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;
    protected abstract IReadOnlyCollection<string> FamilyNames { get; }
    protected abstract void SetFlag(StatusManager status, bool value);

    /// <summary>Percent of maximum health per tick for this cast's value.</summary>
    protected virtual float TickPercent(float value) => value;

    /// <summary>Whether the target is marked before its icon and name come up, rather than after.</summary>
    protected virtual bool FlagBeforeIcon => false;

    /// <summary>Runs once the icon has called back, with the caster and target of the cast.</summary>
    protected virtual IEnumerator AfterLanding(Unit caster, Unit target) { yield break; }

    /// <summary>The value the lasting effect keeps.</summary>
    protected virtual float StoredValue(SkillSaveData record) => record.finalValue;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        _caster = caster;
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        if (ExecuteActiveSkill.ImmunityCheck(target))
        {
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        if (ExecuteActiveSkill.SkillBlockCheck(caster, target!))
        {
            GameManager.Instance?.Presentation?.BattleLog.SkillBlockLog(target!, SkillName);
            skillSaveData.ResetCurrentActivationCount();
            var shown = Completion.Take();
            target!.Status.DisplayBuffNameAboveHead("Skill Blocked", shown.Done);
            if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
            shown.Release();
            yield break;
        }
        var record = EffectSteps.Record(SkillName);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target!, StoredValue(skillSaveData));
        var iconShown = Completion.Take();
        if (FlagBeforeIcon) SetFlag(target!.Status, true);
        target!.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        if (!FlagBeforeIcon) SetFlag(target.Status, true);
        skillSaveData.ResetCurrentActivationCount();
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
        yield return AfterLanding(caster, target);
    }

    public override IEnumerator OnTurnUpdate(Unit unit, float value)
    {
        if (!EffectSteps.IsUsable(unit) || _caster == null) yield break;
        float damage = Calculate.CalculatePercentageValue(unit.unitData.stats.MaxHealth(), TickPercent(value));
        yield return unit.Health.ApplyDotDamage(damage, _caster, unit, Red);
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!unit.Skill.HasOtherLiveEffect(removingBuffId, FamilyNames)) SetFlag(unit.Status, false);
    }
}
