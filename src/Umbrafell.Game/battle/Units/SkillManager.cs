using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>A unit's lasting effects and its skill charges.</summary>
public sealed class SkillManager
{
    readonly Unit _unit;
    readonly List<ActiveSkillEffect> _activeSkillEffects = new();

    public SkillManager(Unit unit) => _unit = unit;

    public IReadOnlyList<ActiveSkillEffect> ActiveEffects => _activeSkillEffects;

    List<SkillSaveData>? Records => _unit.unitData?.unitSaveData?.skillSaveData;

    public void AddActiveSkillEffects(ActiveSkillEffect effect)
    {
        BattleSound.PlaySfx(effect.SkillStyle.ToString());
        _activeSkillEffects.Add(effect);
    }

    public string? IsAlreadyAppliedSkillReturnBuffId(string skillName)
    {
        string baseName = ExtractBaseSkillName(skillName);
        foreach (var e in _activeSkillEffects)
            if (ExtractBaseSkillName(e.SkillName) == baseName) return e.BuffId;
        return null;
    }

    /// <summary>The name up to its first capital after the first character: "AtkBoostLow" gives "Atk".</summary>
    public static string ExtractBaseSkillName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        for (int i = 1; i < name.Length; i++)
            if (char.IsUpper(name[i])) return name[..i];
        return name;
    }

    public void AlreadyAppliedSkillAddDuration(string buffId, int remainingTurns) =>
        GetActiveSkillEffectByBuffId(buffId)?.AddRemainingTurns(remainingTurns);

    public ActiveSkillEffect? GetActiveSkillEffectByBuffId(string? buffId)
    {
        foreach (var e in _activeSkillEffects)
            if (e.BuffId == buffId) return e;
        return null;
    }

    public int GetBuffSkillCount(SkillStyle style) => _activeSkillEffects.Count(e => e.SkillStyle == style);

    public bool IsBleed() => _activeSkillEffects.Any(e => e.SkillName is "BleedLow" or "BleedMid" or "BleedHigh");

    public void RemoveAllBuffEffects(SkillStyle style)
    {
        foreach (var e in _activeSkillEffects.Where(e => e.SkillStyle == style).ToList())
        {
            _unit.Status.RemoveBuffIcon(e.BuffId);
            e.RemoveEffect(_unit);
            _activeSkillEffects.Remove(e);
        }
    }

    public bool HasAnyActiveEffectExcept(string? removingBuffId, Func<ActiveSkillEffect, bool> match)
    {
        foreach (var e in _activeSkillEffects)
            if (e != null && e.BuffId != removingBuffId && e.RemainingTurns > 0 && match(e)) return true;
        return false;
    }

    public List<ActiveSkillEffect> GetActiveEffectsExcept(string? removingBuffId, Func<ActiveSkillEffect, bool> match) =>
        _activeSkillEffects.Where(e => e != null && e.BuffId != removingBuffId && e.RemainingTurns > 0 && match(e)).ToList();

    public void RemoveSleepEffect()
    {
        if (!_unit.unitData.statusEffects.sleep) return;
        var id = IsAlreadyAppliedSkillReturnBuffId("Sleep");
        var effect = GetActiveSkillEffectByBuffId(id);
        if (effect == null) return;
        _unit.Status.RemoveBuffIcon(effect.BuffId);
        effect.RemoveEffect(_unit);
        _activeSkillEffects.Remove(effect);
    }

    /// <summary>Turn-end countdown: each lasting effect takes its turn step, loses a turn and is removed at 0.</summary>
    public IEnumerator UpdateAndApplyEffectsCoroutine()
    {
        for (int i = 0; i < _activeSkillEffects.Count; i++)
        {
            var e = _activeSkillEffects[i];
            yield return e.OnTurnUpdate(_unit);
            e.RemainingTurns -= 1;
            _unit.Status.UpdateBuffIcon(e.BuffId, e, null);
            if (e.RemainingTurns <= 0)
            {
                _unit.Status.RemoveBuffIcon(e.BuffId);
                e.RemoveEffect(_unit);
                int at = _activeSkillEffects.IndexOf(e);
                if (at >= 0)
                {
                    _activeSkillEffects.RemoveAt(at);
                    if (at <= i) i--;
                }
            }
        }
    }

    public void IncrementSkillActivationCounts()
    {
        var records = Records;
        if (records == null) return;
        foreach (var r in records) r?.IncrementActivationCount();
    }

    public void AllSkillDecrementTurns() => IncrementSkillActivationCounts();

    public void RandomOneSkillDecrementTurns()
    {
        var records = Records;
        if (records == null || records.Count == 0) return;
        var candidates = new List<int>();
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r != null && !r.isEquipmentSkill && r.skillTiming != SkillTiming.AfterEvasionState
                && r.activationTurns > 0 && r.currentActivationCount < r.activationTurns) candidates.Add(i);
        }
        if (candidates.Count == 0) return;
        records[candidates[Rng.Shared.Range(0, candidates.Count)]].currentActivationCount++;
    }

    public void AllSkillCoolTimeReset()
    {
        var records = Records;
        if (records == null) return;
        foreach (var r in records)
            if (r != null && !r.isEquipmentSkill && r.skillTiming != SkillTiming.AfterEvasionState) r.currentActivationCount = 0;
    }

    public static SkillBaseStatAndAssetData? GetSkillBaseStatAndAssetData(SkillSaveData? record) =>
        GameManager.Instance?.Setup?.Skills.GetBaseDataFromAllSkills(record?.skillName);

    /// <summary>The record takes timing, range, activation and duration from its definition and starts with one charge.</summary>
    public static void SkillBaseValueReset(SkillSaveData? record) => SkillBaseValueReset(record, GameManager.Instance?.Setup?.Skills);

    public static void SkillBaseValueReset(SkillSaveData? record, SkillCatalogue? skills)
    {
        if (record == null) return;
        var stat = skills?.GetBaseDataFromAllSkills(record.skillName)?.skillBaseStat;
        if (stat != null)
        {
            record.skillTiming = stat.skillTiming;
            record.skillRange = stat.skillRange;
            record.activationTurns = stat.activationTurns;
            record.durationTurns = stat.durationTurns;
        }
        record.currentActivationCount = 1;
    }
}
