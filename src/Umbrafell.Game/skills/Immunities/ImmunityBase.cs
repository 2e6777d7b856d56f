using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Allies become immune to enemy debuffs and control while it lasts, and lose the debuffs they carry. Confused units
/// are never reached, the caster of the self variant included.
/// </summary>
public abstract class ImmunityBase : TargetTypeBuffBase
{
    static readonly string[] Names = { "ImmunitySelf", "ImmunityTarget", "ImmunityAll" };

    protected override List<Unit> FindTargets(Unit caster, int skillRange) =>
        GetTargets(caster, skillRange).Where(u => u.IsAlive() && !u.unitData.statusEffects.confusion).ToList();

    protected override float StoredValue(SkillSaveData skillSaveData) => 0f;

    protected override void Apply(Unit target, float value)
    {
        target.unitData.statusEffects.immunity = true;
        target.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
    }

    protected override string Land(Unit target, SkillSaveData skillSaveData, SkillBaseStatAndAssetData? record, float value)
    {
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, value);
        BattleSound.PlaySfx("Buff");
        SkillSteps.Visual(PoolObject.CastImmunity, target);
        Apply(target, value);
        return buffId;
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.unitData.statusEffects.immunity = false;
    }
}
