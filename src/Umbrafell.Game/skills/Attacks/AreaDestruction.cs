/*
 * Gives the caster a buff icon, plays an explosion on it and removes the tile at its position,
 * with no search for targets and no damage dealt here. The routine ends only when the icon has
 * reported done.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Blasts away the tile under the caster: the cell stays unwalkable for the rest of the battle.</summary>
public sealed class AreaDestruction : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = SkillManager.GetSkillBaseStatAndAssetData(skillSaveData);
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, caster, 0f);
        var iconShown = Completion.Take();
        caster.Status.SetBuffIcon(skillSaveData, record, buffId, iconShown.Done);
        CastSteps.EffectAt(PoolObject.ExplosionAreaDestruction, caster);
        TileManager.Instance?.RemoveTilesInArea(new[] { caster.Pos });
        BattleSound.PlaySfx("Explosion");
        skillSaveData.ResetCurrentActivationCount();
        // The icon may have finished already, so the wait is skipped then; the completion is
        // released only after its callback has come.
        if (!iconShown.HasCompleted) yield return Wait.Until(iconShown.IsDone);
        iconShown.Release();
    }
}
