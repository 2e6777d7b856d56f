/*
 * Ties the shared element immunity to the water flag.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class IgnorewaterAttacks : ElementImmunitySelfBuffBase
{
    protected override bool IsActive(Unit unit) => unit?.unitData?.statusEffects?.ignoreWaterUnit ?? false;

    protected override void SetActive(Unit unit, bool active)
    {
        var status = unit?.unitData?.statusEffects;
        // Without status data neither side is touched, so the two cannot drift apart here.
        if (status == null) return;
        unit!.Status.SetIgnoreWater(active);
        status.ignoreWaterUnit = active;
    }
}
