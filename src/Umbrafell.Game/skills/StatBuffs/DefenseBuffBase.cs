/*
 * Points the buff at defenseBuffPercent; StatBuffBase binds to the SkillEffects class, before the
 * Templates one.
 */
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

public abstract class DefenseBuffBase : StatBuffBase
{
    protected override ref float Field(UnitStatusEffects status) => ref status.defenseBuffPercent;
}
