/*
 * Gives the damage-over-time base its bleed flag and the three skill names that keep that flag up.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

public abstract class BleedEffectBase : DamageOverTimeBase
{
    static readonly string[] Names = { "BleedLow", "BleedMid", "BleedHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override void SetFlag(StatusManager status, bool value) => status.SetBleed(value);
}
