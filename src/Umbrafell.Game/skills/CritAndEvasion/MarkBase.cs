using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Marks the current target so that every basic hit on it is critical; the shock variant also shows a shock on it.
/// The mark and the shock share one flag: it stays while any of the four lives on the unit.
/// </summary>
public abstract class MarkBase : EnemyDebuffBase
{
    public const string Shock = "ElectricShock";
    static readonly string[] MarkNames = { "MarkLow", "MarkMid", "MarkHigh", Shock };
    static readonly string[] ShockNames = { Shock };

    protected override float StoredValue(SkillSaveData skillSaveData) => 0f;

    protected override void Apply(Unit target, float value)
    {
        target.unitData.statusEffects.critMark = true;
        if (SkillName == Shock) target.Status.SetElectricShock(true);
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!SkillSteps.HasSibling(unit, removingBuffId, MarkNames)) unit.unitData.statusEffects.critMark = false;
        if (SkillName == Shock && !SkillSteps.HasSibling(unit, removingBuffId, ShockNames)) unit.Status.SetElectricShock(false);
    }
}
