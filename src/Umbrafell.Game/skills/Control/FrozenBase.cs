/*
 * Supplies the freeze state to the cast flow of LastingDebuffBase and, once the icon has called
 * back, chains the gauge skill onto the target.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Leaves the target one move a turn and lowers its turn gauge.</summary>
public abstract class FrozenBase : LastingDebuffBase
{
    public const string GaugeDownSkill = "AtkGaugeDownHigh";
    /// <summary>
    /// While an effect under one of these names remains, removing another leaves the unit frozen.
    /// </summary>
    static readonly string[] Names = { "FrozenLow", "FrozenMid", "FrozenHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override bool RemoveNeedsUnitOnField => false;
    protected override void Apply(Unit target) => target.Status.SetFrozen(true);
    protected override void Clear(Unit unit) => unit.Status.SetFrozen(false);

    protected override IEnumerator AfterLanding(Unit caster, Unit target, SkillSaveData skillSaveData) =>
        ChainThenPause(GaugeDownSkill, caster, target);
}
