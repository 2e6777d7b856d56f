/*
 * Runs the cleanse the purification skills share. A subclass names its target type and may replace
 * GetTargets; Execute then filters that list with IsPurifiable, strips the debuffs target by
 * target and waits until each name display has called back. An empty list ends in the alert with
 * the charge not reset.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Strips every debuff of the allies it reaches: those that carry one and are not confused. Disruption does not stop it.</summary>
public abstract class PurificationBase : SkillEffect
{
    /// <summary>
    /// The runtime class name doubles as the key for the skill record, so renaming a subclass
    /// changes which record is looked up.
    /// </summary>
    protected string SkillName => GetType().Name;
    protected abstract SkillTargetType TargetType { get; }
    protected virtual bool ShowAreaTile => TargetType != SkillTargetType.Self;

    protected virtual List<Unit> GetTargets(Unit caster, int skillRange) => UnitSearchHelper.GetTargetsByType(caster, skillRange, TargetType);

    /// <summary>An ally purification can reach.</summary>
    protected static bool IsPurifiable(Unit? unit) =>
        unit.IsAlive() && unit.Skill.GetBuffSkillCount(SkillStyle.Debuff) > 0 && !unit.unitData.statusEffects.confusion;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // The filter runs here whatever GetTargets returns, so an override need not repeat it
        // unless its own choice depends on it.
        var targets = GetTargets(caster, skillSaveData.skillRange).Where(IsPurifiable).ToList();
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        if (ShowAreaTile) yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        var record = EffectSteps.Record(SkillName);
        int callbacks = 0;
        foreach (var target in targets)
        {
            BattleSound.PlaySfx("Buff");
            SkillSteps.Visual(PoolObject.CastPurification, target);
            yield return BattleTime.Wait05;
            target.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
            // Raised once per target by the display callback; the wait below compares it with the
            // size of the filtered list.
            target.Status.DisplayBuffNameAboveHead(record, () => callbacks++);
        }
        yield return EffectSteps.WaitFor(() => callbacks >= targets.Count);
        skillSaveData.ResetCurrentActivationCount();
        yield return TileManager.ClearHighlightTilesCoroutine();
    }
}
