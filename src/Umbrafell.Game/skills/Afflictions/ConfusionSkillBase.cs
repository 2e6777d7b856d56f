using Umbrafell.Battle;

namespace Umbrafell.SkillEffects;

/// <summary>The target fights for the other side while confused; never the last living unit of its side.</summary>
public abstract class ConfusionSkillBase : LastingDebuffBase
{
    static readonly string[] Names = { "ConfusionLow", "ConfusionMid", "ConfusionHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override bool SparesBoss => true;
    protected override bool RemoveNeedsUnitOnField => false;
    protected override bool ApplyBeforeIcon => false;

    protected override bool CanStart(Unit caster, Unit target) => UnitManager.HasTwoOrMoreAliveEnemies(caster);

    // The side swap pairs with the flag: made when it is first set, undone when the last confusion ends.
    protected override void Apply(Unit target)
    {
        bool wasConfused = target.unitData.statusEffects.confusion;
        target.Status.SetConfusion(true);
        if (!wasConfused) UnitManager.SwapUnitAlliance(target);
    }

    protected override void Clear(Unit unit)
    {
        unit.Status.SetConfusion(false);
        // A unit whose former side has fallen stays where it stands.
        if (CastSteps.Counts(unit) && UnitManager.CountAliveEnemies(unit) > 0) UnitManager.SwapUnitAlliance(unit);
    }
}
