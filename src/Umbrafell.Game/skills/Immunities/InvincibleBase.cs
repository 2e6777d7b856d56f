using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>Allies take no damage of any kind while a shield is shown on them.</summary>
public abstract class InvincibleBase : TargetTypeBuffBase
{
    public const string BattleStart = "InvincibleBattleStartTwoTurn";
    public const string GrandBarrier = "GrandBarrierAll";
    static readonly string[] Names = { "InvincibleSelf", BattleStart, "InvincibleTarget", "InvincibleAll", GrandBarrier };

    // The battle-start shield takes hold only before the caster has finished its first turn.
    protected override bool CanCast(Unit caster) => SkillName != BattleStart || caster.totalTurn <= 0;

    protected override float StoredValue(SkillSaveData skillSaveData) => 0f;

    protected override void BeforeTargets(Unit caster)
    {
        if (SkillName == GrandBarrier) SkillSteps.Visual(PoolObject.GrandBarrierAll, caster);
    }

    protected override void Apply(Unit target, float value) => target.Status.SetShield(true);

    protected override string Land(Unit target, SkillSaveData skillSaveData, SkillBaseStatAndAssetData? record, float value)
    {
        BattleSound.PlaySfx("ShieldOn");
        return base.Land(target, skillSaveData, record, value);
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (!SkillSteps.HasSibling(unit, removingBuffId, Names)) unit.Status.SetShield(false);
    }
}
