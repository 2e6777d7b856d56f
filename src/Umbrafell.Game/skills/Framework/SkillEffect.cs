/*
 * Turns a skill name into a running effect and keeps track of the ones that last.
 * ExecuteActiveSkills collects a unit's ready skills for one timing and casts them in turn;
 * ExecuteSkill asks SkillEffectFactory for a new effect object and runs its Execute. A lasting
 * effect calls CreateActiveSkillEffect, which wraps it in an ActiveSkillEffect on the target with
 * a turn count, id and value. The factory map must be filled by InitializeSkillEffects before
 * casts can find their classes.
 */
using System.Collections;
using System.Reflection;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>The shape every skill effect shares: one cast, a per-turn step for lasting effects, and undoing.</summary>
public abstract class SkillEffect
{
    public abstract IEnumerator Execute(Unit caster, SkillSaveData skillSaveData);

    /// <summary>
    /// Does nothing by default, so only effects with a per-turn step need to override it.
    /// </summary>
    public virtual IEnumerator OnTurnUpdate(Unit unit, float value) { yield break; }

    /// <summary>
    /// Receives the value stored at registration; an override must undo with it whatever the cast
    /// changed on the unit.
    /// </summary>
    public virtual void Remove(Unit unit, string removingBuffId, float value) { }
}

public enum SkillTargetType
{
    Self = 0,
    RandomAlly = 1,
    SkillRangeAllAlly = 2,
    AllAlly = 3,
}

/// <summary>One lasting effect carried by one unit.</summary>
public sealed class ActiveSkillEffect
{
    /// <summary>
    /// Effects named here start with one more turn than their record says; the match is exact,
    /// including case.
    /// </summary>
    static readonly HashSet<string> OneTurnLonger = new(StringComparer.Ordinal)
    {
        "InvincibleTarget", "ImmunityAll", "UnkillableHigh", "UnkillableLow", "ImmunitySelf",
        "ImmunityTarget", "InvincibleSelf", "UnkillableMid", "ShadowStep", "InvincibleAll",
    };

    readonly Unit _target;

    public ActiveSkillEffect(SkillEffect effect, SkillSaveData saveSaveData, string uniqueIdentifier, Unit target, SkillStyle skillStyle, float value)
    {
        Effect = effect;
        BuffId = uniqueIdentifier;
        // A ShadowStep record of 2 turns starts at 3, while a skill outside the set starts at 2.
        RemainingTurns = saveSaveData.durationTurns + AddDurationTurns(saveSaveData);
        _target = target;
        SkillName = saveSaveData.skillName;
        SkillStyle = skillStyle;
        Value = value;
    }

    public SkillEffect Effect { get; }
    public int RemainingTurns { get; set; }
    public string BuffId { get; }
    public Unit Target => _target;
    public string SkillName { get; }
    public SkillStyle SkillStyle { get; }
    public float Value { get; }

    public static int AddDurationTurns(SkillSaveData record) => OneTurnLonger.Contains(record.skillName) ? 1 : 0;

    public IEnumerator OnTurnUpdate(Unit unit) => Effect.OnTurnUpdate(unit, Value);
    /// <summary>
    /// Passes the stored value, not the record's current one, so the undo does not drift if the
    /// record changes.
    /// </summary>
    public void RemoveEffect(Unit unit) => Effect.Remove(unit, BuffId, Value);
    public void DecrementTurns() => RemainingTurns--;
    public void AddRemainingTurns(int turns) => RemainingTurns += turns;
    public void ResetRemainingTurns() => RemainingTurns = 0;
    /// <summary>
    /// Tests for zero or below because DecrementTurns has no floor.
    /// </summary>
    public bool IsExpired() => RemainingTurns <= 0;
}

/// <summary>Skill name → effect class of the same name; every cast gets a new object.</summary>
public static class SkillEffectFactory
{
    public const string FactoryNamespace = "Umbrafell.SkillEffects";

    public static readonly Dictionary<string, Type> SkillEffectMap = new(StringComparer.Ordinal);

    static List<Type>? _candidates;

    /// <summary>
    /// Scans the assembly once and keeps the result. Abstract bases and classes without a public
    /// parameterless constructor are left out, since Activator could not create them.
    /// </summary>
    static List<Type> Candidates => _candidates ??= typeof(SkillEffect).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && t.Namespace == FactoryNamespace && typeof(SkillEffect).IsAssignableFrom(t)
                    && t.GetConstructor(Type.EmptyTypes) != null)
        .ToList();

    /// <summary>
    /// A name with no matching class is skipped without a message and later resolves to null.
    /// Repeating a name just writes the same entry again.
    /// </summary>
    public static void InitializeSkillEffects(IEnumerable<string>? skillNames)
    {
        if (skillNames == null) return;
        foreach (var name in skillNames)
        {
            var type = Candidates.FirstOrDefault(t => t.Name == name);
            if (type != null) SkillEffectMap[name] = type;
        }
    }

    /// <summary>
    /// Builds a new object on each call, which lets an effect keep per-cast state in its fields.
    /// </summary>
    public static SkillEffect? GetSkillEffect(string? skillName) =>
        skillName != null && SkillEffectMap.TryGetValue(skillName, out var type) ? (SkillEffect)Activator.CreateInstance(type)! : null;
}

/// <summary>Casts a unit's charged skills of one moment of its turn, and registers lasting effects.</summary>
public static class ExecuteActiveSkill
{
    static bool AutoPlay => GameManager.Instance?.Setup?.AutoPlay ?? false;

    static SkillCatalogue? Skills => GameManager.Instance?.Setup?.Skills;

    /// <summary>
    /// Each path that ends normally, early exits included, invokes onComplete once, so a caller can
    /// wait on it.
    /// </summary>
    public static IEnumerator ExecuteActiveSkills(Unit? attacker, SkillTiming skillTiming, SkillMode? modeFilter, Action? onComplete)
    {
        if (!attacker.IsAlive() || !attacker.Node.ActiveInHierarchy)
        {
            onComplete?.Invoke();
            yield break;
        }
        if (attacker.Status != null && attacker.Status.IsSkillUseDisabled())
        {
            if (!AutoPlay) Log.Info("[ExecuteActiveSkill] Skill_CannotUse");
            onComplete?.Invoke();
            yield break;
        }
        var records = attacker.unitData?.unitSaveData?.skillSaveData;
        if (records == null)
        {
            onComplete?.Invoke();
            yield break;
        }
        // The ready skills are gathered before the first cast, so one that becomes ready during
        // these casts is not picked up in this pass.
        var ready = new List<SkillSaveData>();
        foreach (var record in records)
        {
            if (record == null || !record.IsSkillReady() || record.skillTiming != skillTiming) continue;
            // A null filter accepts all modes. With a filter set, a skill whose static record is
            // missing compares as null and is left out.
            if (modeFilter != null && Skills?.GetBaseDataFromAllSkills(record.skillName)?.skillBaseStat?.skillMode != modeFilter) continue;
            ready.Add(record);
        }
        foreach (var record in ready)
        {
            // Checked again before each cast, as an earlier one may have killed or disabled the
            // attacker; the break still leads to onComplete.
            if (!attacker.IsAlive() || !attacker.Node.ActiveInHierarchy || attacker.Status!.IsSkillUseDisabled()) break;
            yield return ExecuteSkill(record, attacker);
        }
        onComplete?.Invoke();
    }

    public static IEnumerator ExecuteSkill(SkillSaveData skill, Unit? caster)
    {
        if (!caster.IsAlive() || !caster.Node.ActiveInHierarchy) yield break;
        var effect = SkillEffectFactory.GetSkillEffect(skill.skillName);
        // A skill with no mapped class is passed over and the sequence goes on.
        if (effect == null) yield break;
        yield return effect.Execute(caster, skill);
    }

    /// <summary>A cast chained by name from another effect, with a fresh level-1 record.</summary>
    public static IEnumerator ExecuteSkill(string skillName, Unit? caster, Unit? target)
    {
        if (!caster.IsAlive() || !target.IsAlive() || !caster.Node.ActiveInHierarchy || !target.Node.ActiveInHierarchy) yield break;
        if (caster!.Status.IsSkillUseDisabled()) yield break;
        var record = Skills?.CreateSkillSaveDataFromName(skillName);
        if (record == null) yield break;
        // Effects read their victim from the caster's target, so it must be set before the cast.
        // It is not put back afterwards.
        caster.Target.SetTarget(target);
        yield return ExecuteSkill(record, caster);
    }

    /// <summary>
    /// The random part tells apart two casts of the same skill on one unit, so each can be removed
    /// by its own id.
    /// </summary>
    public static string UniqueIdentifier(SkillSaveData record) => $"{record.skillName}_{NewGuid()}";

    // Buff ids come from the seedable generator so that a seeded battle repeats exactly.
    static string NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, Rng.Shared.NextUInt64());
        BitConverter.TryWriteBytes(bytes[8..], Rng.Shared.NextUInt64());
        // Sets the version and variant bits of a random (version 4) GUID and keeps the other bits:
        // 0xAB in byte 7 becomes 0x4B, and 0xFF in byte 8 becomes 0xBF.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    /// <summary>
    /// Returns the id under which the effect lives on the target, which may belong to an earlier
    /// cast.
    /// </summary>
    public static string CreateActiveSkillEffect(SkillEffect skillEffect, SkillSaveData skillSaveData,
        SkillBaseStatAndAssetData? skillBaseData, Unit target, float value)
    {
        var baseStat = skillBaseData?.skillBaseStat;
        // A TurnAdd skill already on the target only gains turns: 2 left plus 3 makes 5. The
        // earlier effect object stays in charge with its own value, and the new one is not
        // registered.
        if (baseStat?.skillAdd == SkillAdd.TurnAdd)
        {
            var existingId = target.Skill.IsAlreadyAppliedSkillReturnBuffId(skillSaveData.skillName);
            if (existingId != null)
            {
                target.Skill.AlreadyAppliedSkillAddDuration(existingId, baseStat.durationTurns);
                return existingId;
            }
        }
        string id = UniqueIdentifier(skillSaveData);
        var active = GetActiveSkillEffect(skillEffect, skillSaveData, id, target, baseStat?.skillStyle ?? SkillStyle.None, value);
        target.Skill.AddActiveSkillEffects(active);
        return id;
    }

    public static ActiveSkillEffect GetActiveSkillEffect(SkillEffect effect, SkillSaveData record, string uniqueIdentifier,
        Unit target, SkillStyle style, float value) => new(effect, record, uniqueIdentifier, target, style, value);

    /// <summary>
    /// A unit that is not alive counts as immune, so callers stop before touching its status.
    /// </summary>
    public static bool ImmunityCheck(Unit? unit) => !unit.IsAlive() || unit.Status.IsImmunity();

    /// <summary>
    /// Inverts the roll: a skill effect that fails to resolve is a blocked one.
    /// </summary>
    public static bool SkillBlockCheck(Unit caster, Unit target) => !CalculateEffect.ResolveEffect(EffectType.Skill, caster, target);
}
