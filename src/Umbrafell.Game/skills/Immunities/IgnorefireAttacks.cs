/*
 * Ties the shared element immunity to the fire flag.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class IgnorefireAttacks : ElementImmunitySelfBuffBase
{
    protected override bool IsActive(Unit unit) => unit?.unitData?.statusEffects?.ignoreFireUnit ?? false;

    /// <summary>
    /// Sets the Status component and the data flag together; IsActive reads just the latter.
    /// </summary>
    protected override void SetActive(Unit unit, bool active)
    {
        var status = unit?.unitData?.statusEffects;
        if (status == null) return;
        unit!.Status.SetIgnoreFire(active);
        status.ignoreFireUnit = active;
    }
}
