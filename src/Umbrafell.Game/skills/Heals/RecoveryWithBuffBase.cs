/*
 * Heals one ally and then runs the subclass's buff skill on that same ally. The heal happens in
 * the name display's callback, and the buff waits until that callback has set the flag.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Heals the most wounded ally in range by a share of the caster's attack, then chains a small buff from it.</summary>
public abstract class RecoveryWithBuffBase : SkillEffect
{
    protected string SkillName => GetType().Name;
    protected abstract string SubSkillName { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // The choice goes by absolute health, not by share: a unit at 30 of 40 is picked before
        // one at 50 of 200. Null means that nobody in range is below maximum health.
        var target = UnitSearchHelper.GetLowestHealthUnit(caster, UnitSearchHelper.GetSkillRange(caster, skillSaveData.skillRange));
        if (target == null)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        SkillSteps.Visual(PoolObject.CastHealing, caster);
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue);
        bool done = false;
        target.Status.ChangeTurnColor(true);
        target.Status.DisplayBuffNameAboveHead(EffectSteps.Record(SkillName), () =>
        {
            target.Health.Heal(SkillSteps.Blockable(target, amount), null);
            done = true;
        });
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
        // The target is checked again because its state may have changed during the wait; an empty
        // sub-skill name leaves just the heal.
        if (!string.IsNullOrEmpty(SubSkillName) && SkillSteps.IsUsableAndAlive(target))
        {
            // A target under disruptionBuff keeps the heal but gets a notice in place of the buff,
            // and the routine does not wait for that notice.
            if (target.unitData.statusEffects.disruptionBuff) target.Status.DisplayBuffNameAboveHead("Skill Blocked", null);
            else yield return ExecuteActiveSkill.ExecuteSkill(SubSkillName, caster, target);
        }
        target.Status.ChangeTurnColor(false);
        caster.Target.ResetTarget();
    }
}
