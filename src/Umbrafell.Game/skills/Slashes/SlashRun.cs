/*
 * Runs the shared strike for SlashBase and MoveSlashBase, which differ in how they find targets
 * and where the effect appears. It highlights the tiles, damages the targets, waits for their
 * callbacks, then clears the tiles and resets the skill.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>The strike both slash families share: every unit of the pattern takes the same amount at once.</summary>
public static class SlashRun
{
    public static IEnumerator Strike(Unit caster, SkillSaveData skillSaveData, List<Unit> targets, Unit? centre, Vector2 at, PoolObject slash)
    {
        yield return TileManager.HighlightTargetTilesStatic(targets);
        // Removed from the caller's own list, after highlighting and before damage, so the centre
        // takes none of this strike.
        if (centre != null) targets.Remove(centre);
        CastSteps.Slash(slash, at, caster);
        BattleSound.PlaySfx("Crit Hit");
        caster.Status.DisplayBuffNameAboveHead(SkillManager.GetSkillBaseStatAndAssetData(skillSaveData), null);
        foreach (var t in targets) t.Status.ChangeTurnColor(true);
        // Computed once from the caster's attack, before any hit lands.
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue);
        int count = 0;
        foreach (var t in targets)
            t.Health.ApplySkillDamage(amount, caster, t, () =>
            {
                CastSteps.Light(t, false);
                count++;
            });
        // Each damage callback adds one: 3 targets need a count of 3, while an empty list meets 0
        // >= 0 at once.
        yield return EffectSteps.WaitFor(() => count >= targets.Count);
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }
}
