/*
 * Runs an ally buff as a coroutine: Execute finds targets, shows the range, then registers a
 * lasting effect on each target and adds the same value to the stat that Field selects. Remove
 * takes that value back from the same field. Disrupted targets get a label instead of the buff,
 * yet still count towards the final wait.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Raises a stat percent of allies for some turns; the ally buff template.</summary>
public abstract class StatBuffBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;
    protected abstract SkillTargetType TargetType { get; }
    protected virtual bool ShowAreaTile => TargetType != SkillTargetType.Self;

    protected virtual List<Unit> GetTargets(Unit caster, int skillRange) => UnitSearchHelper.GetTargetsByType(caster, skillRange, TargetType);

    /// <summary>
    /// Returned by ref so that Execute and Remove write into the unit's own status, not a copy.
    /// </summary>
    protected abstract ref float Field(UnitStatusEffects status);

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(SkillName);
        var targets = GetTargets(caster, skillSaveData.skillRange);
        if (targets.Count == 0)
        {
            // This exit leaves the activation count as it was.
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        if (ShowAreaTile) yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        int callbacks = 0;
        float v = skillSaveData.finalValue;
        foreach (var target in targets)
        {
            if (target.unitData.statusEffects.disruptionBuff)
            {
                // The blocked label must report back too, or callbacks would never reach
                // targets.Count.
                target.Status.DisplayBuffNameAboveHead("Skill Blocked", () => callbacks++);
                continue;
            }
            // The effect stores the same v that is added below, so Remove can subtract exactly
            // that amount.
            string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, v);
            Field(target.unitData.statusEffects) += v;
            target.Status.SetBuffIcon(skillSaveData, record, buffId, () => callbacks++);
        }
        yield return EffectSteps.WaitFor(() => callbacks >= targets.Count);
        skillSaveData.ResetCurrentActivationCount();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        ref float field = ref Field(unit.unitData.statusEffects);
        // Buffs stack by addition: 20 and 15 give 35, and removing the 20 leaves 15. The floor
        // stops the percent going negative.
        field = MathF.Max(field - value, 0f);
    }
}
