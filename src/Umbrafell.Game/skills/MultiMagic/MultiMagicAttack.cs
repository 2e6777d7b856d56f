using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Magic on every enemy on the map, wherever it stands.</summary>
public abstract class MultiMagicAttack : SkillEffect
{
    /// <summary>How long one hit holds up the area families, in seconds of real time.</summary>
    public const float HitTimeout = 2.5f;

    protected abstract PoolObject CastingEffect { get; }
    protected abstract PoolObject MagicEffect { get; }
    protected abstract string SubSkillName { get; }
    protected abstract string CastSound { get; }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData) =>
        MultiMagicRun.Run(caster, skillSaveData, MultiMagicRun.Reach.All,
            new MultiMagicRun.Look(CastingEffect, MagicEffect, CastSound, SubSkillName));
}
