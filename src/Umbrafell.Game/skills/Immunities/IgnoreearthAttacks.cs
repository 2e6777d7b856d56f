/*
 * Ties the shared element immunity to the earth flag.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public sealed class IgnoreearthAttacks : ElementImmunitySelfBuffBase
{
    /// <summary>
    /// Missing unit data counts as not immune, so this never throws on null.
    /// </summary>
    protected override bool IsActive(Unit unit) => unit?.unitData?.statusEffects?.ignoreEarthUnit ?? false;

    protected override void SetActive(Unit unit, bool active)
    {
        var status = unit?.unitData?.statusEffects;
        if (status == null) return;
        unit!.Status.SetIgnoreEarth(active);
        status.ignoreEarthUnit = active;
    }
}
