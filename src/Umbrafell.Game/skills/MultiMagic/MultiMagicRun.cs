/*
 * Carries one multi-target cast from choosing targets to resetting the skill's count. Run picks
 * the candidates by Reach, plays the channel, drops a visual on each target in one pass, then
 * deals the damage in a second pass, waiting for each hit before the next. Look holds what a skill
 * class supplies, and Draw narrows the candidates for random casts. Waits separate these stages,
 * so targets are tested again with CastSteps.Counts before they are used.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>
/// The channel, falling visuals and one-by-one hits that the three multi-target magic families share; they differ
/// in whom they reach and in a few waits.
/// </summary>
public static class MultiMagicRun
{
    public enum Reach
    {
        /// <summary>Every enemy on the map.</summary>
        All,
        /// <summary>Every enemy in the static record's range.</summary>
        RangeAll,
        /// <summary>A few enemies in the cast's range, drawn at random.</summary>
        RandomInRange,
    }

    /// <summary>
    /// Delay and TargetsToHit are read only for RandomInRange, so the other families can leave the
    /// defaults.
    /// </summary>
    public sealed record Look(PoolObject CastingEffect, PoolObject MagicEffect, string CastSound, string SubSkillName, float Delay = 0f, int TargetsToHit = 1);

    public static IEnumerator Run(Unit caster, SkillSaveData skillSaveData, Reach reach, Look look)
    {
        if (!CastSteps.Counts(caster)) yield break;
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        // RangeAll takes its range from the static record and falls back to the saved skill's
        // range when the record or its base stat is null.
        int range = reach == Reach.RangeAll ? record?.skillBaseStat?.skillRange ?? skillSaveData.skillRange : skillSaveData.skillRange;
        var targets = reach == Reach.All
            ? UnitManager.GetEnemyTargets(caster)?.Values.Where(CastSteps.Counts).ToList() ?? new List<Unit>()
            : UnitSearchHelper.GetSkillRangeEnemyTarget(caster, range);
        // Ends before any visual and without resetting the count; it also guarantees Draw a list
        // that is not empty.
        if (targets.Count == 0)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        if (reach != Reach.All) yield return TileManager.SkillHighLightTile(caster, range);
        // Random casts skip this because their targets are not drawn yet; they highlight only the
        // chosen ones below.
        if (reach != Reach.RandomInRange) yield return TileManager.HighlightTargetTilesStatic(targets);

        CastSteps.EffectAt(look.CastingEffect, caster);
        yield return BattleTime.Wait05;
        caster.Status.DisplayBuffNameAboveHead(record, null);
        switch (reach)
        {
            case Reach.All:
                foreach (var t in targets) t.Status.ChangeTurnColor(true);
                yield return BattleTime.Wait02;
                break;
            case Reach.RangeAll:
                foreach (var t in targets) t.Status.ChangeTurnColor(true);
                yield return BattleTime.Wait05;
                break;
            default:
                targets = Draw(targets, look.TargetsToHit);
                yield return TileManager.HighlightTargetTilesStatic(targets);
                foreach (var t in targets) if (CastSteps.Counts(t)) t.Status.ChangeTurnColor(true);
                break;
        }

        // Computed once before the first hit, so a follow-up skill that changes the caster's
        // attack cannot alter the damage of later targets.
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), skillSaveData.finalValue);
        foreach (var t in targets)
        {
            if (!CastSteps.Counts(t)) continue;
            BattleSound.PlaySfx(look.CastSound);
            BattleUtil.FaceTowardsPosition(caster.unitSpriteRenderer, caster.Pos, t.Pos);
            CastSteps.EffectAt(look.MagicEffect, t);
            yield return reach == Reach.RangeAll ? CastSteps.RandomWait(0.05f, 0.2f) : CastSteps.RandomWait(0.1f, 0.5f);
        }
        foreach (var t in targets)
        {
            if (!CastSteps.Counts(t)) continue;
            if (reach == Reach.RandomInRange && look.Delay > 0f) yield return Umbrafell.Engine.Routines.Wait.GameSeconds(look.Delay);
            // Declared inside the loop so each callback captures its own flag; one arriving after
            // the deadline cannot mark the next target as hit.
            bool hit = false;
            t.Health.ApplySkillDamage(amount, caster, t, () =>
            {
                if (reach == Reach.RandomInRange) t.Status.ChangeTurnColor(false);
                else CastSteps.Light(t, false);
                hit = true;
            });
            // The skill hit reports within its own guard; the two area families also stop waiting on their own.
            if (reach == Reach.RandomInRange) yield return EffectSteps.WaitFor(() => hit);
            else
            {
                yield return CastSteps.WaitOrDeadline(() => hit, MultiMagicAttack.HitTimeout);
                // Repeated here because a wait that ended on the deadline has not run the callback
                // that turns the light off.
                CastSteps.Light(t, false);
            }
            // Tested after the hit, so a target that no longer counts gets no follow-up.
            if (look.SubSkillName.Length > 0 && CastSteps.Counts(t)) yield return ExecuteActiveSkill.ExecuteSkill(look.SubSkillName, caster, t);
        }
        yield return TileManager.ClearHighlightTilesCoroutine();
        skillSaveData.ResetCurrentActivationCount();
    }

    /// <summary>n distinct candidates (at least one, at most all) in the order drawn.</summary>
    static List<Unit> Draw(List<Unit> candidates, int targetsToHit)
    {
        // With 5 candidates, asking for 2 gives 2 and asking for 0 gives 1; with 1 candidate,
        // asking for 2 gives 1. Clamp throws if the list is empty, as its maximum would fall below
        // 1.
        int n = Math.Clamp(targetsToHit, 1, candidates.Count);
        var left = new List<Unit>(candidates);
        var chosen = new List<Unit>(n);
        for (int i = 0; i < n; i++)
        {
            int at = Rng.Shared.Range(0, left.Count);
            chosen.Add(left[at]);
            // Removing the drawn unit from the copy keeps picks distinct and leaves the caller's
            // list unchanged.
            left.RemoveAt(at);
        }
        return chosen;
    }
}
