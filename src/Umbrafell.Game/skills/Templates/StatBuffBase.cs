/*
 * Supplies the write and the undo for a percent buff: the inherited AllyBuffBase.Execute calls
 * Apply on each undisrupted target, and Remove subtracts the stored value.
 */
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects.Templates;

/// <summary>Raises an attack or defence percent of allies for some turns.</summary>
public abstract class StatBuffBase : TargetTypeBuffBase
{
    protected abstract ref float Field(UnitStatusEffects status);

    protected override void Apply(Unit target, float value) => Field(target.unitData.statusEffects) += value;

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        ref float field = ref Field(unit.unitData.statusEffects);
        // Floored at zero: removing 20 from 15 leaves 0.
        field = MathF.Max(field - value, 0f);
    }
}
