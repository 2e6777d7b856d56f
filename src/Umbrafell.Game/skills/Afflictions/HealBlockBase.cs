/*
 * Sets the target's healBlock flag in Apply and takes it back in Clear; the flag is all that
 * changes here, and the low, mid and high classes share it.
 */
using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>Heals that honour the flag give the target nothing.</summary>
public abstract class HealBlockBase : LastingDebuffBase
{
    static readonly string[] Names = { "HealBlockLow", "HealBlockMid", "HealBlockHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override bool RemoveNeedsUnitOnField => false;
    protected override void Apply(Unit target) => target.unitData.statusEffects.healBlock = true;
    protected override void Clear(Unit unit) => unit.unitData.statusEffects.healBlock = false;
}
