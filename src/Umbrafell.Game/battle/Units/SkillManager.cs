/*
 * Holds a unit's lasting effects in one list, in the order they were added, and works on the skill
 * charges kept in the unit's save records. Effects leave the list through the turn-end countdown,
 * RemoveAllBuffEffects or RemoveSleepEffect, which each take the icon away, undo the effect and
 * then drop the entry. TurnEndState runs the countdown first and raises the charges after it. The
 * countdown is a resumable step object that works on the live list, so its index has to follow
 * removals.
 */
using System.Collections;
using Umbrafell.App;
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

    /// <summary>
    /// Null when the unit has no save data; the charge methods then do nothing.
    /// </summary>
    List<SkillSaveData>? Records => _unit.unitData?.unitSaveData?.skillSaveData;

    public void AddActiveSkillEffects(ActiveSkillEffect effect)
    {
        BattleSound.PlaySfx(effect.SkillStyle.ToString());
        _activeSkillEffects.Add(effect);
    }

    /// <summary>
    /// Matches by base name, so "BleedLow" finds a running "BleedHigh", both being "Bleed". With
    /// several matches the oldest gives its id; with none the result is null.
    /// </summary>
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
        // Starts at 1 because the leading capital would otherwise cut the name to nothing. "Sleep"
        // has no second capital and comes back whole.
        for (int i = 1; i < name.Length; i++)
            if (char.IsUpper(name[i])) return name[..i];
        return name;
    }

    /// <summary>
    /// An id that is no longer in the list is ignored.
    /// </summary>
    public void AlreadyAppliedSkillAddDuration(string buffId, int remainingTurns) =>
        GetActiveSkillEffectByBuffId(buffId)?.AddRemainingTurns(remainingTurns);

    public ActiveSkillEffect? GetActiveSkillEffectByBuffId(string? buffId)
    {
        foreach (var e in _activeSkillEffects)
            if (e.BuffId == buffId) return e;
        return null;
    }

    public int GetBuffSkillCount(SkillStyle style)
    {
        int count = 0;
        foreach (var e in _activeSkillEffects)
            if (e.SkillStyle == style) count++;
        return count;
    }

    public bool IsBleed()
    {
        foreach (var e in _activeSkillEffects)
            if (e.SkillName is "BleedLow" or "BleedMid" or "BleedHigh") return true;
        return false;
    }

    public void RemoveAllBuffEffects(SkillStyle style)
    {
        // Removing an effect may end others (a family's last member clears its flag), so the ones to remove are
        // chosen first, as they stood when the call came.
        var chosen = Scratch.Effects();
        foreach (var e in _activeSkillEffects)
            if (e.SkillStyle == style) chosen.Add(e);
        foreach (var e in chosen)
        {
            _unit.Status.RemoveBuffIcon(e.BuffId);
            // The effect is still listed while it is being undone, so a query made from there has
            // to pass its id for IsOtherLive to leave it out.
            e.RemoveEffect(_unit);
            // Does nothing if the entry has already left the list.
            _activeSkillEffects.Remove(e);
        }
        Scratch.Return(chosen);
    }

    /// <summary>Whether the effect is another live one than the one being removed: another id, with turns left.</summary>
    public static bool IsOtherLive(ActiveSkillEffect? effect, string? removingBuffId) =>
        effect != null && effect.BuffId != removingBuffId && effect.RemainingTurns > 0;

    public bool HasOtherLiveEffect(string? removingBuffId, string skillName) => LastOtherLiveEffect(removingBuffId, skillName) != null;

    public bool HasOtherLiveEffect(string? removingBuffId, IReadOnlyCollection<string> skillNames)
    {
        foreach (var e in _activeSkillEffects)
            if (IsOtherLive(e, removingBuffId) && skillNames.Contains(e.SkillName)) return true;
        return false;
    }

    /// <summary>The newest other live effect of the name, or null.</summary>
    public ActiveSkillEffect? LastOtherLiveEffect(string? removingBuffId, string skillName)
    {
        // Additions go to the end of the list, so walking backwards meets the newest first.
        for (int i = _activeSkillEffects.Count - 1; i >= 0; i--)
        {
            var e = _activeSkillEffects[i];
            if (IsOtherLive(e, removingBuffId) && e.SkillName == skillName) return e;
        }
        return null;
    }

    /// <summary>
    /// ApplyDamage calls this before it works out the damage, so a basic hit wakes the unit first.
    /// The status flag spares the search for a unit that is not asleep.
    /// </summary>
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
    /// <remarks>A unit with no lasting effect, the usual case, gets the shared empty routine instead of a new one.</remarks>
    public IEnumerator UpdateAndApplyEffectsCoroutine() =>
        _activeSkillEffects.Count == 0 ? StateRunner.NoSteps : CountDown.Take(ref _countDown, this);

    CountDown? _countDown;

    /// <summary>The countdown's steps, kept by the unit for its next turn end (see <see cref="StateSteps"/>).</summary>
    sealed class CountDown : StateSteps
    {
        const int Tick = 0, Ticked = 1;

        SkillManager _skills = null!;
        /// <summary>
        /// Position in the live list of the effect whose turn step is running.
        /// </summary>
        int _index;
        ActiveSkillEffect? _effect;

        public static CountDown Take(ref CountDown? kept, SkillManager skills)
        {
            var steps = StateSteps.Take(ref kept);
            steps._skills = skills;
            steps._index = 0;
            return steps;
        }

        /// <summary>
        /// One pass per effect: it yields the effect's own turn routine and is entered again with
        /// Ticked once that has run. Only then is the turn taken off, so an effect with one turn
        /// left still acts before it is removed.
        /// </summary>
        protected override bool Step(int at)
        {
            var effects = _skills._activeSkillEffects;
            var unit = _skills._unit;
            if (at == Ticked)
            {
                var e = _effect!;
                e.RemainingTurns -= 1;
                unit.Status.UpdateBuffIcon(e.BuffId, e, null);
                if (e.RemainingTurns <= 0)
                {
                    unit.Status.RemoveBuffIcon(e.BuffId);
                    e.RemoveEffect(unit);
                    // The position is looked up again because the effect's turn step or its
                    // removal may have shifted the list.
                    int removed = effects.IndexOf(e);
                    if (removed >= 0)
                    {
                        effects.RemoveAt(removed);
                        // Stepping back makes the increment below land on the effect that moved
                        // up. If index 1 of three expires, the index goes to 0 and back to 1,
                        // where the former third now stands.
                        if (removed <= _index) _index--;
                    }
                }
                _index++;
            }
            // The count is read anew each time, so an effect added during the countdown gets its
            // step in the same turn end.
            if (_index >= effects.Count) return false;
            _effect = effects[_index];
            return Yield(_effect.OnTurnUpdate(unit), Ticked);
        }

        /// <summary>
        /// Drops the references so that the kept object does not hold on to the finished effect.
        /// </summary>
        protected override void Forget()
        {
            _skills = null!;
            _effect = null;
        }
    }

    /// <summary>
    /// Charges each record that is not null, without the limits IsChargeable sets for the random
    /// pick.
    /// </summary>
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
        int candidates = 0;
        foreach (var r in records)
            if (IsChargeable(r)) candidates++;
        if (candidates == 0) return;
        // The number of candidates to pass over. With three candidates and a pick of 1, the first
        // lowers it to 0 and the second is charged; other records do not lower it, as IsChargeable
        // is tested first.
        int pick = Rng.Shared.Range(0, candidates);
        foreach (var r in records)
            if (IsChargeable(r) && pick-- == 0)
            {
                r!.currentActivationCount++;
                return;
            }
    }

    /// <summary>
    /// Only a skill still short of its full charge qualifies: with activationTurns of 3, counts 0
    /// to 2 do and 3 does not. A skill with activationTurns of 0 is left out.
    /// </summary>
    static bool IsChargeable(SkillSaveData? r) => r != null && !r.isEquipmentSkill && r.skillTiming != SkillTiming.AfterEvasionState
        && r.activationTurns > 0 && r.currentActivationCount < r.activationTurns;

    /// <summary>
    /// Empties the charge instead of filling it: the count climbs towards activationTurns, so a
    /// skill set to 0 has its whole charge ahead of it. Equipment and after-evasion skills keep
    /// theirs.
    /// </summary>
    public void AllSkillCoolTimeReset()
    {
        var records = Records;
        if (records == null) return;
        foreach (var r in records)
            if (r != null && !r.isEquipmentSkill && r.skillTiming != SkillTiming.AfterEvasionState) r.currentActivationCount = 0;
    }

    /// <summary>
    /// Gives null when the game manager or its setup is missing.
    /// </summary>
    public static SkillBaseStatAndAssetData? GetSkillBaseStatAndAssetData(SkillSaveData? record) =>
        GameManager.Instance?.Setup?.Skills.GetBaseDataFromAllSkills(record?.skillName);

    /// <summary>The record takes timing, range, activation and duration from its definition and starts with one charge.</summary>
    public static void SkillBaseValueReset(SkillSaveData? record) => SkillBaseValueReset(record, GameManager.Instance?.Setup?.Skills);

    public static void SkillBaseValueReset(SkillSaveData? record, SkillCatalogue? skills)
    {
        if (record == null) return;
        var stat = skills?.GetBaseDataFromAllSkills(record.skillName)?.skillBaseStat;
        // Without a catalogue or a matching definition the four copied values stay as they were,
        // but the charge is still set to 1.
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
