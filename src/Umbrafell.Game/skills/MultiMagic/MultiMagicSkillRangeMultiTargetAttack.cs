using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Magic on a few enemies in range drawn at random, with a pause before each hit.</summary>
public abstract class MultiMagicSkillRangeMultiTargetAttack : SkillEffect
{
    protected abstract PoolObject CastingEffect { get; }
    protected abstract PoolObject MagicEffect { get; }

    /// <summary>Seconds of game time before each hit.</summary>
    protected abstract float Delay { get; }

    protected abstract string SubSkillName { get; }
    protected virtual int TargetsToHit => 1;
    protected abstract string CastSound { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData) =>
        MultiMagicRun.Run(caster, skillSaveData, MultiMagicRun.Reach.RandomInRange,
            new MultiMagicRun.Look(CastingEffect, MagicEffect, CastSound, SubSkillName, Delay, TargetsToHit));
}
