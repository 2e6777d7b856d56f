/*
 * Sets the target's silence flag in Apply and takes it back in Clear, after a short effect in
 * BeforeLanding; the low, mid and high classes share one flag.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>The target casts no skills, neither charged nor chained.</summary>
public abstract class SilenceBase : LastingDebuffBase
{
    static readonly string[] Names = { "SilenceLow", "SilenceMid", "SilenceHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;

    protected override IEnumerator BeforeLanding(Unit caster, Unit target)
    {
        // Shown on the target, where CurseBase plays its cast effect on the caster.
        CastSteps.EffectAt(PoolObject.SilenceEffect, target);
        yield return BattleTime.Wait05;
    }

    protected override void Apply(Unit target) => target.unitData.statusEffects.silence = true;
    protected override void Clear(Unit unit) => unit.unitData.statusEffects.silence = false;
}
