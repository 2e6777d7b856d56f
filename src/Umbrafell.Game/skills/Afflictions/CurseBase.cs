using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>
/// Turns the target into a harmless creature: its looks and strategy change, its buffs are stripped, and basic
/// attacks on it hit twice as hard. Stats and health stay its own.
/// </summary>
public abstract class CurseBase : LastingDebuffBase
{
    public const string CurseMonster = "Bouncing Rabbit";
    static readonly Wait CastPause = Wait.GameSeconds(0.4);
    static readonly string[] Names = { "CurseLow", "CurseMid", "CurseHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override bool SparesBoss => true;
    protected override bool RemoveNeedsUnitOnField => false;
    protected override bool ApplyBeforeIcon => false;

    protected override bool CanStart(Unit caster, Unit target) => !target.Status.IsCurse;

    protected override IEnumerator BeforeLanding(Unit caster, Unit target)
    {
        CastSteps.EffectAt(PoolObject.CastCurse, caster);
        yield return CastPause;
    }

    protected override void Apply(Unit target)
    {
        CastSteps.EffectAt(PoolObject.Curse, target);
        target.Status.ApplyCurse(CurseMonster);
        target.Skill.RemoveAllBuffEffects(SkillStyle.Buff);
    }

    protected override IEnumerator AfterLanding(Unit caster, Unit target, SkillSaveData skillSaveData)
    {
        yield return BattleTime.Wait05;
    }

    protected override void Clear(Unit unit)
    {
        CastSteps.EffectAt(PoolObject.Curse, unit);
        unit.Status.RemoveCurse();
    }
}
