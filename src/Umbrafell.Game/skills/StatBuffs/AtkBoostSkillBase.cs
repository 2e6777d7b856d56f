/*
 * Points the buff at attackBuffPercent; StatBuffBase binds to the SkillEffects class, before the
 * imported Templates one.
 */
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

public abstract class AtkBoostSkillBase : StatBuffBase
{
    protected override ref float Field(UnitStatusEffects status) => ref status.attackBuffPercent;
}
