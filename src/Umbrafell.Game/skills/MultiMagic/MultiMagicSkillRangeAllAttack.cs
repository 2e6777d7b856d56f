/*
 * Packs the visuals, sound and follow-up name from a subclass into a Look and hands the cast to
 * MultiMagicRun with Reach.RangeAll.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Magic on every enemy within the range of the skill's static record.</summary>
public abstract class MultiMagicSkillRangeAllAttack : SkillEffect
{
    protected abstract PoolObject CastingEffect { get; }
    protected abstract PoolObject MagicEffect { get; }
    protected abstract string SubSkillName { get; }
    protected abstract string CastSound { get; }

    /// <summary>
    /// Delay and TargetsToHit stay at their defaults, since the run reads neither for this reach.
    /// </summary>
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData) =>
        MultiMagicRun.Run(caster, skillSaveData, MultiMagicRun.Reach.RangeAll,
            new MultiMagicRun.Look(CastingEffect, MagicEffect, CastSound, SubSkillName));
}
