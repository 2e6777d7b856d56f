using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects.Templates;

/// <summary>
/// A lasting buff on allies: targets found, range shown, then per target either "Skill Blocked" (a disrupted ally) or
/// the lasting effect with its write and icon; the charge restarts once every target has reported back.
/// </summary>
public abstract class AllyBuffBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;

    protected virtual bool ShowAreaTile => true;

    /// <summary>Who the buff may reach, before the range is shown; empty gives the target-missing alert.</summary>
    protected abstract List<Unit> FindTargets(Unit caster, int skillRange);

    /// <summary>The final choice among the found targets, drawn after the range was shown.</summary>
    protected virtual List<Unit> PickTargets(Unit caster, List<Unit> found) => found;

    /// <summary>False ends the cast before anything is shown, with the charge kept.</summary>
    protected virtual bool CanCast(Unit caster) => true;

    /// <summary>Shown once at the caster before the targets are served.</summary>
    protected virtual void BeforeTargets(Unit caster) { }

    /// <summary>The value the lasting effect keeps and its removal takes back.</summary>
    protected virtual float StoredValue(SkillSaveData skillSaveData) => skillSaveData.finalValue;

    /// <summary>What the buff writes into a target that receives it.</summary>
    protected abstract void Apply(Unit target, float value);

    /// <summary>Registers the lasting effect on a target and writes the buff; returns the effect's buff id.</summary>
    protected virtual string Land(Unit target, SkillSaveData skillSaveData, SkillBaseStatAndAssetData? record, float value)
    {
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, value);
        Apply(target, value);
        return buffId;
    }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CanCast(caster)) yield break;
        var record = EffectSteps.Record(SkillName);
        var found = FindTargets(caster, skillSaveData.skillRange);
        if (found.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        if (ShowAreaTile) yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        var targets = PickTargets(caster, found);
        BeforeTargets(caster);
        var shown = Completion.Take(targets.Count);
        float v = StoredValue(skillSaveData);
        foreach (var target in targets)
        {
            if (target.unitData.statusEffects.disruptionBuff)
            {
                target.Status.DisplayBuffNameAboveHead("Skill Blocked", shown.Done);
                continue;
            }
            string buffId = Land(target, skillSaveData, record, v);
            target.Status.SetBuffIcon(skillSaveData, record, buffId, shown.Done);
        }
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
        skillSaveData.ResetCurrentActivationCount();
    }
}

/// <summary>An ally buff whose targets come from a target type over the caster's range.</summary>
public abstract class TargetTypeBuffBase : AllyBuffBase
{
    protected abstract SkillTargetType TargetType { get; }

    // Buffs on the caster alone never show their range.
    protected override bool ShowAreaTile => TargetType != SkillTargetType.Self;

    protected virtual List<Unit> GetTargets(Unit caster, int skillRange) => UnitSearchHelper.GetTargetsByType(caster, skillRange, TargetType);

    protected override List<Unit> FindTargets(Unit caster, int skillRange) => GetTargets(caster, skillRange);
}
