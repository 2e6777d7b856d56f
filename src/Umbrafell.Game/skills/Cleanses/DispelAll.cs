/*
 * Strips the buffs of the living enemies one after another, half a second apart, and shows the
 * skill name over each. The names are not waited for inside the loop: their callbacks raise one
 * shared counter, and the highlight is cleared and the charge reset only after the wait on that
 * counter.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Every living enemy loses all its lasting buffs; no immunity and no skill roll stop it.</summary>
public sealed class DispelAll : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // A missing enemy collection becomes an empty list, so it ends in the same alert as having
        // no living enemy.
        var opponents = UnitManager.GetEnemyTargets(caster)?.ValueList() ?? new List<Unit>();
        var targets = opponents.Where(SkillSteps.IsUsableAndAlive).ToList();
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        SkillSteps.Visual(PoolObject.DispelAllCaster, caster);
        yield return TileManager.HighlightTargetTilesStatic(targets);
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        int callbacks = 0;
        foreach (var target in targets)
        {
            BattleSound.PlaySfx("Debuff");
            SkillSteps.Visual(PoolObject.DispelAll, target);
            yield return BattleTime.Wait05;
            target.Skill.RemoveAllBuffEffects(SkillStyle.Buff);
            target.Status.DisplayBuffNameAboveHead(record, () => callbacks++);
        }
        yield return EffectSteps.WaitFor(() => callbacks >= targets.Count);
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }
}
