using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.SkillEffects.Templates;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Arms the defending caster's record against the kind of attacker that strikes it (melee, range or magic). The record
/// stays armed for the rest of the battle: no lasting effect, no icon, each later cast stores its value again.
/// </summary>
public abstract class ReactiveDefenseBase : SkillEffect
{
    const float NameDeadlineSeconds = 2.5f;

    protected string SkillName => GetType().Name;
    protected abstract PoolObject Particle { get; }
    protected abstract Style RequiredAttackerStyle { get; }
    protected abstract DamageDefense? GetDefense(Unit unit);

    public static bool TryGetAttackerStyle(Unit? attacker, out Style style)
    {
        style = Style.None;
        var stat = attacker?.unitData?.baseStatAndSkillData?.unitBaseData?.unitBaseStat;
        if (stat == null) return false;
        style = stat.style;
        return true;
    }

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        if (!SkillSteps.IsUsableAndAlive(caster)) yield break;
        var attacker = caster.counterTarget;
        if (!attacker.IsAlive() || !TryGetAttackerStyle(attacker, out var style) || style != RequiredAttackerStyle || !EffectSteps.IsUsable(caster)) yield break;
        BattleSound.PlaySfx("ShieldOff");
        SkillSteps.Visual(Particle, caster);
        var record = EffectSteps.Record(SkillName);
        var defense = GetDefense(caster);
        if (defense == null) yield break;
        defense.SetValue(record != null ? skillSaveData.finalValue : 0f);
        bool shown = record == null;
        if (record != null) caster.Status.DisplayBuffNameAboveHead(record, () => shown = true);
        skillSaveData.ResetCurrentActivationCount();
        float deadline = BattleTime.RealTime + NameDeadlineSeconds;
        while (!shown && EffectSteps.IsUsable(caster) && BattleTime.RealTime < deadline) yield return null;
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        if (EffectSteps.IsUsable(unit)) GetDefense(unit)?.Reset();
    }
}
