/*
 * Casts three families of skill: percent buffs on allies, damage over time on the caster's target,
 * and a heal for the ally with the lowest health. Each Execute is a coroutine that picks its
 * targets, makes the change, resets the activation count and waits for display callbacks through
 * EffectSteps. Buffs and damage over time are also registered through ExecuteActiveSkill, and the
 * value stored there comes back later in OnTurnUpdate and Remove. Concrete classes supply little
 * more than a name, which selects the static record, and for buffs a target type.
 */
using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>Effect steps every family uses: the static record, the blocked text, waiting on callbacks.</summary>
public static class EffectSteps
{
    /// <summary>
    /// Gives null while the game manager or its setup is missing, so callers must accept a null
    /// record.
    /// </summary>
    public static SkillBaseStatAndAssetData? Record(string skillName) =>
        GameManager.Instance?.Setup?.Skills.GetBaseDataFromAllSkills(skillName);

    /// <summary>
    /// The life test comes first, so the node is read only for a living unit.
    /// </summary>
    public static bool IsUsable(Unit? unit) => unit.IsAlive() && unit.Node.ActiveInHierarchy;

    public static IEnumerator WaitFor(Func<bool> done)
    {
        // Skips the yield when the callback has already run, so an immediate callback costs no
        // wait.
        if (!done()) yield return Wait.Until(done);
    }
}

/// <summary>Raises a stat percent of allies for some turns; the ally buff template.</summary>
public abstract class StatBuffBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;
    protected abstract SkillTargetType TargetType { get; }
    /// <summary>
    /// A Self buff has no area to show, so it goes straight to the buff without the tile highlight.
    /// </summary>
    protected virtual bool ShowAreaTile => TargetType != SkillTargetType.Self;

    protected virtual List<Unit> GetTargets(Unit caster, int skillRange) => UnitSearchHelper.GetTargetsByType(caster, skillRange, TargetType);

    /// <summary>
    /// Returned by reference so that Execute and Remove write to the same status field; a subclass
    /// only has to say which one.
    /// </summary>
    protected abstract ref float Field(UnitStatusEffects status);

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        var record = EffectSteps.Record(SkillName);
        var targets = GetTargets(caster, skillSaveData.skillRange);
        if (targets.Count == 0)
        {
            // With nobody to buff, the cast ends after the alert and the activation count is not
            // reset.
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        if (ShowAreaTile) yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        // Counts one callback per target, buffed or blocked: three targets with one blocked still
        // need three callbacks before the cast can end.
        int callbacks = 0;
        float v = skillSaveData.finalValue;
        foreach (var target in targets)
        {
            // A disrupted ally gets neither the effect nor the stat change, but its text must
            // still raise the counter, or the wait below would not end.
            if (target.unitData.statusEffects.disruptionBuff)
            {
                target.Status.DisplayBuffNameAboveHead("Skill Blocked", () => callbacks++);
                continue;
            }
            string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target, v);
            // Boosts add up in the field: at 10, a cast worth 15 brings it to 25.
            Field(target.unitData.statusEffects) += v;
            target.Status.SetBuffIcon(skillSaveData, record, buffId, () => callbacks++);
        }
        yield return EffectSteps.WaitFor(() => callbacks >= targets.Count);
        skillSaveData.ResetCurrentActivationCount();
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        ref float field = ref Field(unit.unitData.statusEffects);
        // The floor at zero keeps an ending buff from becoming a penalty: 10 minus 15 leaves 0,
        // not -5.
        field = MathF.Max(field - value, 0f);
    }
}

/// <summary>
/// The subclasses write to one shared field, attackBuffPercent, so boosts of different levels stack
/// there.
/// </summary>
public abstract class AtkBoostSkillBase : StatBuffBase
{
    protected override ref float Field(UnitStatusEffects status) => ref status.attackBuffPercent;
}

/// <summary>
/// Same template on defenseBuffPercent, so defence boosts stack apart from attack boosts.
/// </summary>
public abstract class DefenseBuffBase : StatBuffBase
{
    protected override ref float Field(UnitStatusEffects status) => ref status.defenseBuffPercent;
}

public sealed class AtkBoostSelf : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}

public sealed class AtkBoostLow : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}

public sealed class AtkBoostMid : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}

public sealed class AtkBoostHigh : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}

public sealed class AtkBoostBestHigh : AtkBoostSkillBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}

public sealed class DefBoostSelf : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.Self;
}

public sealed class DefBoostLow : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}

public sealed class DefBoostMid : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}

public sealed class DefBoostHigh : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.RandomAlly;
}

public sealed class DefBoostBestHigh : DefenseBuffBase
{
    protected override SkillTargetType TargetType => SkillTargetType.SkillRangeAllAlly;
}

/// <summary>A lasting debuff on the current target that takes a share of its maximum health at each of its turn ends.</summary>
public abstract class DamageOverTimeBase : SkillEffect
{
    static readonly Rgba Red = new(1, 0, 0, 1);
    /// <summary>
    /// Set by Execute and read at each tick as the source of the damage. This relies on the factory
    /// making a new object for each cast; a shared object would credit ticks to the latest caster.
    /// </summary>
    Unit? _caster;

    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;
    /// <summary>
    /// Skill names that share one status flag; Remove checks them before clearing it.
    /// </summary>
    protected abstract IReadOnlyCollection<string> FamilyNames { get; }
    protected abstract void SetFlag(StatusManager status, bool value);

    /// <summary>Percent of maximum health per tick for this cast's value.</summary>
    protected virtual float TickPercent(float value) => value;

    /// <summary>The value the lasting effect keeps.</summary>
    protected virtual float StoredValue(SkillSaveData record) => record.finalValue;

    /// <summary>
    /// Tests usability, immunity and the block roll in that order; only a cast that passes all
    /// three registers an effect and raises the flag.
    /// </summary>
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        _caster = caster;
        var target = caster.target;
        if (!EffectSteps.IsUsable(target)) yield break;
        if (ExecuteActiveSkill.ImmunityCheck(target))
        {
            skillSaveData.ResetCurrentActivationCount();
            yield break;
        }
        if (ExecuteActiveSkill.SkillBlockCheck(caster, target!))
        {
            GameManager.Instance?.Presentation?.BattleLog.SkillBlockLog(target!, SkillName);
            // Reset before the wait, so the charge is spent whether or not the text finishes.
            skillSaveData.ResetCurrentActivationCount();
            bool shown = false;
            target!.Status.DisplayBuffNameAboveHead("Skill Blocked", () => shown = true);
            yield return EffectSteps.WaitFor(() => shown);
            yield break;
        }
        var record = EffectSteps.Record(SkillName);
        // Later ticks and Remove do not see the cast record, so whatever they need must go into
        // StoredValue here.
        string buffId = ExecuteActiveSkill.CreateActiveSkillEffect(this, skillSaveData, record, target!, StoredValue(skillSaveData));
        bool iconDone = false;
        target!.Status.SetBuffIcon(skillSaveData, record, buffId, () => iconDone = true);
        SetFlag(target.Status, true);
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => iconDone);
    }

    public override IEnumerator OnTurnUpdate(Unit unit, float value)
    {
        // Without a recorded caster, or once the unit has fallen or its node is inactive, the tick
        // does nothing.
        if (!EffectSteps.IsUsable(unit) || _caster == null) yield break;
        // Maximum health is read afresh at each tick, so a change to it alters the later ticks.
        float damage = Calculate.CalculatePercentageValue(unit.unitData.stats.MaxHealth(), TickPercent(value));
        yield return unit.Health.ApplyDotDamage(damage, _caster, unit, Red);
    }

    public override void Remove(Unit unit, string removingBuffId, float value)
    {
        // The flag belongs to the family, not to one effect: if BleedLow ends while BleedHigh
        // still runs, it stays up. Leaving out the ending id stops the effect from counting as its
        // own sibling.
        if (!unit.Skill.HasAnyActiveEffectExcept(removingBuffId, e => FamilyNames.Contains(e.SkillName))) SetFlag(unit.Status, false);
    }
}

public abstract class BleedEffectBase : DamageOverTimeBase
{
    static readonly string[] Names = { "BleedLow", "BleedMid", "BleedHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override void SetFlag(StatusManager status, bool value) => status.SetBleed(value);
}

public abstract class PoisonBase : DamageOverTimeBase
{
    /// <summary>
    /// Used for each tick whatever the cast's value, which is why StoredValue below can be 0.
    /// </summary>
    public const float PoisonTickPercent = 5f;
    static readonly string[] Names = { "PoisonLow", "PoisonMid", "PoisonHigh" };
    protected override IReadOnlyCollection<string> FamilyNames => Names;
    protected override void SetFlag(StatusManager status, bool value) => status.SetPoison(value);
    protected override float TickPercent(float value) => PoisonTickPercent;
    protected override float StoredValue(SkillSaveData record) => 0f;
}

/// <summary>
/// The levels below hold no code: the class name alone tells them apart, through SkillName and the
/// factory lookup. Renaming one breaks its link to its skill.
/// </summary>
public sealed class BleedLow : BleedEffectBase { }
public sealed class BleedMid : BleedEffectBase { }
public sealed class BleedHigh : BleedEffectBase { }
public sealed class PoisonLow : PoisonBase { }
public sealed class PoisonMid : PoisonBase { }
public sealed class PoisonHigh : PoisonBase { }

/// <summary>Heals the most wounded ally in range by a share of its maximum health.</summary>
public abstract class RecoveryBase : SkillEffect
{
    // Each effect class is named after the skill it runs (that is how the factory finds it).
    protected string SkillName => GetType().Name;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        // A caster that has fallen or is failing its death check heals nobody.
        if (!EffectSteps.IsUsable(caster) || caster.Health.DeathCheck()) yield break;
        var target = UnitSearchHelper.GetLowestHealthUnit(caster, UnitSearchHelper.GetSkillRange(caster, skillSaveData.skillRange));
        if (target == null)
        {
            BattleUtil.ShowSkillTargetMissingAlert();
            yield break;
        }
        yield return TileManager.SkillHighLightTile(caster, skillSaveData.skillRange);
        // Worked out before the text appears, so a later change of maximum health does not alter
        // this heal.
        float amount = Calculate.CalculatePercentageValue(target.unitData.stats.MaxHealth(), skillSaveData.finalValue);
        // Set only by the inner callback, so the cast lasts through both the name text and the
        // heal that follows it.
        bool done = false;
        target.Status.ChangeTurnColor(true);
        target.Status.DisplayBuffNameAboveHead(EffectSteps.Record(SkillName), () =>
        {
            // The block is read when the text calls back, not when the cast starts. A blocked heal
            // still runs with 0, because Heal's callback restores the colour and ends the wait.
            float healed = target.unitData.statusEffects.healBlock ? 0f : amount;
            target.Health.Heal(healed, () =>
            {
                target.Status.ChangeTurnColor(false);
                done = true;
            });
        });
        skillSaveData.ResetCurrentActivationCount();
        yield return EffectSteps.WaitFor(() => done);
        yield return TileManager.ClearHighlightTilesCoroutine();
    }
}

public sealed class RecoveryLow : RecoveryBase { }
public sealed class RecoveryMid : RecoveryBase { }
public sealed class RecoveryHigh : RecoveryBase { }
