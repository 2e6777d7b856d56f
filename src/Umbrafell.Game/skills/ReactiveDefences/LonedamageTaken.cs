/*
 * Switches loneDamageTaken30Percent on and off for the lone-unit buff, doing nothing when the unit
 * or its data is null.
 */
using Umbrafell.App;
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class LonedamageTaken : LoneSelfToggleBuffBase
{
    protected override PoolObject Particle => PoolObject.LonedamageTaken;

    protected override void SetActive(Unit unit, bool active)
    {
        var status = unit?.unitData?.statusEffects;
        if (status != null) status.loneDamageTaken30Percent = active;
    }
}
