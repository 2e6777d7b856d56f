using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>Casts a unit's charged skills of one moment of its turn, and registers lasting effects.</summary>
public static class ExecuteActiveSkill
{
    static SkillCatalogue? Skills => GameManager.Instance?.Setup?.Skills;

    /// <summary>Raised as an effect starts, for every cast and chained cast; for the battle's observers (tests, tools).</summary>
    public static event Action<SkillSaveData, Unit>? SkillCast;

    /// <summary>Raised as an effect has run to its end (not when its caster's routine was stopped).</summary>
    public static event Action<SkillSaveData, Unit>? SkillCastEnded;

    /// <summary>
    /// Casts the skills of the timing that are ready now, one after the other, then calls <paramref name="onComplete"/>.
    /// Most moments of a turn have nothing to cast: then the completion runs at once and no routine is made.
    /// </summary>
    public static IEnumerator ExecuteActiveSkills(Unit? attacker, SkillTiming skillTiming, SkillMode? modeFilter, Action? onComplete)
    {
        var ready = ReadySkills(attacker, skillTiming, modeFilter);
        if (ready == null)
        {
            onComplete?.Invoke();
            return StateRunner.NoSteps;
        }
        return CastEach(attacker!, ready, onComplete);
    }

    // The records ready to cast at this moment, in the unit's order, or null when there are none. A unit whose skills
    // are disabled casts nothing, and on a turn played by hand the player is told.
    static List<SkillSaveData>? ReadySkills(Unit? attacker, SkillTiming skillTiming, SkillMode? modeFilter)
    {
        if (!attacker.IsAlive() || !attacker.Node.ActiveInHierarchy) return null;
        if (attacker.Status != null && attacker.Status.IsSkillUseDisabled())
        {
            if (!GameManager.IsAutoPlay) UISystemMessageUtil.ShowSystemMessage("Skill_CannotUse");
            return null;
        }
        var records = attacker.unitData?.unitSaveData?.skillSaveData;
        if (records == null) return null;
        List<SkillSaveData>? ready = null;
        foreach (var record in records)
        {
            if (record == null || !record.IsSkillReady() || record.skillTiming != skillTiming) continue;
            if (modeFilter != null && Skills?.GetBaseDataFromAllSkills(record.skillName)?.skillBaseStat?.skillMode != modeFilter) continue;
            (ready ??= TakeReadyList()).Add(record);
        }
        return ready;
    }

    // The ready list is taken when the moment comes, so a skill that changes another's charge mid-way does not change
    // what this moment casts; a cast stops the rest when its caster falls or is disabled.
    static IEnumerator CastEach(Unit attacker, List<SkillSaveData> ready, Action? onComplete) => ReadyCasts.Take(attacker, ready, onComplete);

    /// <summary>
    /// The casts of one moment as steps, on objects kept for the next moments: a run goes back on the shelf when it
    /// has ended or was disposed (its ready list with it), and casts nest, so a few are kept.
    /// </summary>
    sealed class ReadyCasts : StateSteps
    {
        const int Next = 0, Cast = 1;
        const int Kept = 8;
        [ThreadStatic] static Stack<ReadyCasts>? _shelf;

        Unit _attacker = null!;
        List<SkillSaveData> _ready = null!;
        Action? _onComplete;
        int _index;

        public static ReadyCasts Take(Unit attacker, List<SkillSaveData> ready, Action? onComplete)
        {
            ReadyCasts? casts = _shelf is { Count: > 0 } shelf ? shelf.Pop() : null;
            casts = StateSteps.Take(ref casts);
            (casts._attacker, casts._ready, casts._onComplete, casts._index) = (attacker, ready, onComplete, 0);
            return casts;
        }

        protected override bool Step(int at)
        {
            var attacker = _attacker;
            if (at == Cast)
            {
                SkillCastEnded?.Invoke(_ready[_index], attacker);
                _index++;
            }
            for (; _index < _ready.Count; _index++)
            {
                if (!attacker.IsAlive() || !attacker.Node.ActiveInHierarchy || attacker.Status!.IsSkillUseDisabled()) break;
                var skill = _ready[_index];
                var effect = CastableEffect(skill, attacker);
                if (effect == null) continue;
                SkillCast?.Invoke(skill, attacker);
                return Yield(effect.Execute(attacker, skill), Cast);
            }
            var onComplete = _onComplete;
            GiveBackReadyList(_ready);
            _ready = null!;
            onComplete?.Invoke();
            return false;
        }

        protected override void Forget()
        {
            if (_ready != null) GiveBackReadyList(_ready);
            (_attacker, _ready, _onComplete) = (null!, null!, null);
            var shelf = _shelf ??= new Stack<ReadyCasts>(Kept);
            if (shelf.Count < Kept) shelf.Push(this);
        }
    }

    // Ready lists are lent for the length of one moment's casts; casts nest (a counter inside an attack), so a few are kept.
    const int KeptReadyLists = 8;
    [ThreadStatic] static Stack<List<SkillSaveData>>? _readyLists;

    static List<SkillSaveData> TakeReadyList() => _readyLists is { Count: > 0 } kept ? kept.Pop() : new List<SkillSaveData>(4);

    static void GiveBackReadyList(List<SkillSaveData> list)
    {
        list.Clear();
        var kept = _readyLists ??= new Stack<List<SkillSaveData>>(KeptReadyLists);
        if (kept.Count < KeptReadyLists) kept.Push(list);
    }

    public static IEnumerator ExecuteSkill(SkillSaveData skill, Unit? caster)
    {
        var effect = CastableEffect(skill, caster);
        if (effect == null) yield break;
        SkillCast?.Invoke(skill, caster!);
        yield return effect.Execute(caster!, skill);
        SkillCastEnded?.Invoke(skill, caster!);
    }

    // The effect a cast of the record runs, or null when its caster cannot cast or the skill has none.
    static SkillEffect? CastableEffect(SkillSaveData skill, Unit? caster) =>
        caster.IsAlive() && caster.Node.ActiveInHierarchy ? SkillEffectFactory.GetSkillEffect(skill.skillName) : null;

    /// <summary>A cast chained by name from another effect, with a fresh level-1 record.</summary>
    public static IEnumerator ExecuteSkill(string skillName, Unit? caster, Unit? target)
    {
        if (!caster.IsAlive() || !target.IsAlive() || !caster.Node.ActiveInHierarchy || !target.Node.ActiveInHierarchy) yield break;
        if (caster!.Status.IsSkillUseDisabled()) yield break;
        var record = Skills?.CreateSkillSaveDataFromName(skillName);
        if (record == null) yield break;
        caster.Target.SetTarget(target);
        yield return ExecuteSkill(record, caster);
    }

    // The id is written out in one go, the guid formatted in place.
    public static string UniqueIdentifier(SkillSaveData record) => $"{record.skillName}_{NewGuid():D}";

    // Buff ids come from the seedable generator so that a seeded battle repeats exactly.
    static Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, Rng.Shared.NextUInt64());
        BitConverter.TryWriteBytes(bytes[8..], Rng.Shared.NextUInt64());
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    public static string CreateActiveSkillEffect(SkillEffect skillEffect, SkillSaveData skillSaveData,
        SkillBaseStatAndAssetData? skillBaseData, Unit target, float value)
    {
        var baseStat = skillBaseData?.skillBaseStat;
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

    public static bool ImmunityCheck(Unit? unit) => !unit.IsAlive() || unit.Status.IsImmunity();

    public static bool SkillBlockCheck(Unit caster, Unit target) => !CalculateEffect.ResolveEffect(EffectType.Skill, caster, target);
}
