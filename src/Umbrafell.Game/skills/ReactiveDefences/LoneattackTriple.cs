/*
 * Switches loneAttackTripleMultiplier on and off for the lone-unit buff, doing nothing when the
 * unit or its data is null.
 */
using Umbrafell.App;
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class LoneattackTriple : LoneSelfToggleBuffBase
{
    protected override PoolObject Particle => PoolObject.LoneattackTriple;

    protected override void SetActive(Unit unit, bool active)
    {
        var status = unit?.unitData?.statusEffects;
        if (status != null) status.loneAttackTripleMultiplier = active;
    }
}
