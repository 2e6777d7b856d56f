/*
 * Places a limited number of level 1 monsters on randomly chosen cells. Execute works out how many
 * the cap still allows, gathers placeable cells, and shows a message and stops if either is
 * lacking. Otherwise the label callback shuffles the cells, creates and registers each unit, and
 * Execute waits until every started unit has reported back. SummonRegistry carries the count from
 * one cast to the next, so the key must stay the same for a given skill.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>Summons monsters on random free cells near the caster, capped per caster and skill.</summary>
public abstract class RandomSummonBase : SkillEffect
{
    /// <summary>How many to place per cast.</summary>
    protected virtual int SummonCount => 1;

    /// <summary>How many of this key the caster may have alive at once.</summary>
    protected virtual int SummonCap => 1;

    /// <summary>The key the summon registry counts them under.</summary>
    protected virtual string SummonKey => GetType().Name;

    /// <summary>
    /// Asked once for each unit placed, so an override may answer differently within one cast.
    /// </summary>
    protected abstract string GetSummonMonster(Unit caster);

    /// <summary>
    /// Overrides may yield occupied or repeated cells, since Execute filters them.
    /// </summary>
    protected virtual IEnumerable<GridCell> EnumerateCandidatePositions(Unit caster, SkillSaveData skill) =>
        UnitSearchHelper.GetAvailableSkillRange(caster, skill.skillRange);

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!CastSteps.Counts(caster)) yield break;
        string key = SummonKey;
        int alive = SummonRegistry.GetAliveCount(caster, key);
        // The inner floor keeps the result from going negative when more are alive than the cap.
        // With count 1, cap 1 and one alive, the result is 0.
        int toSpawn = Math.Min(SummonCount, Math.Max(0, SummonCap - alive));
        List<GridCell>? candidates = null;
        string? message = null;
        if (toSpawn == 0) message = "Summon_NoMore";
        else
        {
            // ToList fixes the choice now; the callback shuffles this list and checks each cell
            // again.
            candidates = EnumerateCandidatePositions(caster, skillSaveData)
                .Where(c => c != caster.Pos && SummonSteps.IsPlaceable(c)).Distinct().ToList();
            if (candidates.Count == 0) message = "Summon_NoPosition";
        }
        if (message != null)
        {
            // Under auto play the cast ends silently; either way the activation count is kept.
            if (!GameManager.IsAutoPlay) UISystemMessageUtil.ShowSystemMessage(message);
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        int percent = skillSaveData.finalValue;
        CastSteps.EffectAt(PoolObject.CastSummon, caster);
        // Starts at 1 to stand for the callback itself, so the wait cannot end before the loop has
        // run. Two units take it to 3, the end of the loop to 2, and their reports to 0.
        int pending = 1;
        caster.Status.DisplayBuffNameAboveHead(record, () =>
        {
            Shuffle(candidates!);
            // A cell skipped below is not replaced by a later candidate, so fewer units may
            // appear.
            foreach (var cell in candidates!.Take(toSpawn))
            {
                // A cell taken since it was chosen is passed over.
                if (!SummonSteps.IsPlaceable(cell) || !caster.IsAlive()) continue;
                var unit = SummonSteps.Create(caster, GetSummonMonster(caster), 1, cell);
                if (unit == null) continue;
                unit.SetSummonOwner(caster, key);
                // Registered before the health bar starts, so the unit counts towards the cap from
                // creation.
                SummonRegistry.Register(caster, key, unit);
                pending++;
                SummonSteps.StartAt(unit, percent, () => pending--);
            }
            pending--;
        });
        yield return EffectSteps.WaitFor(() => pending <= 0);
        skillSaveData.ResetCurrentActivationCount();
    }

    static void Shuffle(List<GridCell> cells)
    {
        for (int i = cells.Count - 1; i >= 1; i--)
        {
            // The bound i + 1 is exclusive, so a cell may stay in place. For three cells, j is
            // drawn from 0 to 2, then from 0 to 1.
            int j = Rng.Shared.Range(0, i + 1);
            (cells[i], cells[j]) = (cells[j], cells[i]);
        }
    }
}
