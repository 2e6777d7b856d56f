/*
 * Keeps hero ids in fixed slots, where null marks a free slot and a position never shifts when
 * another slot empties. Editing methods find the party by key, bring its array to SlotCount, write
 * the slots and then copy them to the last-used party. ReplaceDungeonEntryUnits goes the other way
 * and fills a party from the last-used one. Ids count as owned only while the roster holds them,
 * which the reading methods check.
 */
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>
/// The five-slot parties of the save: one per dungeon key, plus the last-used party that follows every change and
/// seeds an empty one. Works on the in-memory save only; storing it is the caller's.
/// </summary>
public static class EpisodeParty
{
    /// <summary>
    /// Has to stay a compile-time constant, because the length patterns below match against it.
    /// </summary>
    public const int SlotCount = DungeonSaveData.SlotCount;

    /// <summary>
    /// Pure lookup: it creates nothing and does not repair the slot array, so a caller that indexes
    /// slots runs EnsureSlotArray first. With duplicate keys the first party wins.
    /// </summary>
    public static DungeonSaveData? GetDungeonSaveData(SaveData? saveData, string? dungeonKey)
    {
        if (saveData?.dungeonSaveData == null || string.IsNullOrEmpty(dungeonKey)) return null;
        return saveData.dungeonSaveData.FirstOrDefault(d => d != null && d.dungeonKey == dungeonKey);
    }

    /// <summary>
    /// Callers index unitIds directly, so a stored party is repaired here, while a new one relies
    /// on its constructor for the slots.
    /// </summary>
    static DungeonSaveData FindOrCreate(SaveData saveData, string dungeonKey)
    {
        saveData.dungeonSaveData ??= new();
        var party = GetDungeonSaveData(saveData, dungeonKey);
        if (party != null)
        {
            EnsureSlotArray(party);
            return party;
        }
        party = new DungeonSaveData(dungeonKey);
        saveData.dungeonSaveData.Add(party);
        return party;
    }

    static HashSet<string> RosterIds(SaveData saveData) =>
        new((saveData.unitSaveData ?? []).Select(u => u?.uniqueId).Where(id => !string.IsNullOrEmpty(id))!, StringComparer.Ordinal);

    /// <summary>
    /// Rebuilds an array of the wrong length: ["a", "", "b"] becomes ["a", null, "b", null, null],
    /// and a sixth id is cut off. An array of the right length is left as it is, even with empty
    /// strings in it, so readers still test for both null and empty.
    /// </summary>
    public static void EnsureSlotArray(DungeonSaveData entry)
    {
        if (entry.unitIds is { Length: SlotCount }) return;
        var slots = new string?[SlotCount];
        if (entry.unitIds != null)
            for (int i = 0; i < Math.Min(entry.unitIds.Length, SlotCount); i++)
                slots[i] = string.IsNullOrEmpty(entry.unitIds[i]) ? null : entry.unitIds[i];
        entry.unitIds = slots;
    }

    /// <summary>
    /// Frees slots whose hero is not in the roster. With a and b owned, ["a", "x", null, "", "b"]
    /// becomes ["a", null, null, null, "b"] and gives true; a resize by EnsureSlotArray alone does
    /// not count as a change.
    /// </summary>
    public static bool SanitizeEntryUnitIdsToNull(SaveData saveData, DungeonSaveData entry)
    {
        EnsureSlotArray(entry);
        var roster = RosterIds(saveData);
        bool changed = false;
        for (int i = 0; i < SlotCount; i++)
        {
            var id = entry.unitIds[i];
            if (id == null) continue;
            if (id.Length == 0 || !roster.Contains(id))
            {
                entry.unitIds[i] = null;
                changed = true;
            }
        }
        return changed;
    }

    public static void SyncToLastUsed(SaveData saveData, DungeonSaveData entry) => SyncToLastUsedSafe(saveData, entry);

    public static void SyncToLastUsedSafe(SaveData saveData, DungeonSaveData entry)
    {
        saveData.lastUsedDungeonSaveData ??= new DungeonSaveData(SaveData.LastUsedDungeonKey);
        var last = saveData.lastUsedDungeonSaveData;
        // The old ids need no rescue, since the copy below overwrites all the slots.
        if (last.unitIds is not { Length: SlotCount }) last.unitIds = new string?[SlotCount];
        EnsureSlotArray(entry);
        // Copies the values instead of sharing the array; otherwise a later edit of one dungeon's
        // party would show in the last-used party at once.
        Array.Copy(entry.unitIds, last.unitIds, SlotCount);
    }

    /// <summary>
    /// The party of a key as five hero records in slot order (blank records for empty or unknown slots). A key
    /// without a party gets an empty one; that alone never touches the last-used party, which must stay to seed it.
    /// </summary>
    public static List<UnitSaveData> GetDungeonEntryUnits(SaveData? saveData, string? dungeonKey, bool autoSanitize = true, bool autosaveIfChanged = false)
    {
        if (saveData == null || string.IsNullOrEmpty(dungeonKey)) return [];
        saveData.dungeonSaveData ??= new();
        var party = GetDungeonSaveData(saveData, dungeonKey);
        if (party == null)
        {
            FindOrCreate(saveData, dungeonKey);
            return Enumerable.Range(0, SlotCount).Select(_ => new UnitSaveData()).ToList();
        }
        EnsureSlotArray(party);
        // The order of the tests matters: cleaning runs whenever autoSanitize is set, and
        // autosaveIfChanged only decides whether the cleaned slots also reach the last-used party.
        if (autoSanitize && SanitizeEntryUnitIdsToNull(saveData, party) && autosaveIfChanged) SyncToLastUsedSafe(saveData, party);
        return party.unitIds.Select(id => (string.IsNullOrEmpty(id) ? null : saveData.FindUnitSaveDataByUniqueId(id)) ?? new UnitSaveData()).ToList();
    }

    /// <summary>
    /// Changes nothing in the save; a party holding only ids that left the roster counts as empty.
    /// </summary>
    public static bool HasUnitsInDungeon(SaveData? saveData, string? dungeonKey)
    {
        if (saveData == null || GetDungeonSaveData(saveData, dungeonKey) is not { unitIds: { } slots }) return false;
        var roster = RosterIds(saveData);
        return slots.Any(id => !string.IsNullOrEmpty(id) && roster.Contains(id));
    }

    /// <summary>
    /// Refuses a slot outside the range, a hero without an id, a hero already in the party and a
    /// taken slot; nobody is moved or replaced. With a in slot 0, both a to slot 3 and b to slot 0
    /// give false.
    /// </summary>
    public static bool RegisterUnitToDungeon(SaveData saveData, string dungeonKey, UnitSaveData unit, int slotIndex)
    {
        var party = FindOrCreate(saveData, dungeonKey);
        if (slotIndex is < 0 or >= SlotCount || string.IsNullOrEmpty(unit.uniqueId)) return false;
        if (party.unitIds.Contains(unit.uniqueId) || !string.IsNullOrEmpty(party.unitIds[slotIndex])) return false;
        party.unitIds[slotIndex] = unit.uniqueId;
        SyncToLastUsed(saveData, party);
        return true;
    }

    public static void RemoveUnitFromDungeon(SaveData saveData, string dungeonKey, UnitSaveData unit)
    {
        if (GetDungeonSaveData(saveData, dungeonKey) is not { } party) return;
        EnsureSlotArray(party);
        int at = Array.IndexOf(party.unitIds, unit.uniqueId);
        // For a null id the search finds the first free slot, so the id test keeps that from
        // passing as a removal.
        if (at < 0 || string.IsNullOrEmpty(unit.uniqueId)) return;
        party.unitIds[at] = null;
        SyncToLastUsed(saveData, party);
    }

    /// <summary>
    /// Overwrites the whole party: two heroes fill slots 0 and 1 and free the rest, entries past
    /// the last slot are ignored, and null empties the party, the last-used one included.
    /// </summary>
    public static void SetDungeonEntryUnits(SaveData saveData, string dungeonKey, IReadOnlyList<UnitSaveData?>? units)
    {
        var party = FindOrCreate(saveData, dungeonKey);
        for (int i = 0; i < SlotCount; i++)
            party.unitIds[i] = units != null && i < units.Count && !string.IsNullOrEmpty(units[i]?.uniqueId) ? units[i]!.uniqueId : null;
        SyncToLastUsed(saveData, party);
    }

    /// <summary>
    /// Ids are copied without a roster check; GetDungeonEntryUnits clears the unowned ones when it
    /// sanitizes.
    /// </summary>
    public static void ReplaceDungeonEntryUnits(SaveData saveData, string dungeonKey)
    {
        var party = FindOrCreate(saveData, dungeonKey);
        var last = saveData.lastUsedDungeonSaveData?.unitIds;
        for (int i = 0; i < SlotCount; i++)
            party.unitIds[i] = last != null && i < last.Length && !string.IsNullOrEmpty(last[i]) ? last[i] : null;
        SyncToLastUsed(saveData, party);
    }

    /// <summary>
    /// Gaps are dropped, so an index in the result is not a slot: ["a", null, "x", "b", null] with
    /// a and b owned gives two records.
    /// </summary>
    public static List<UnitSaveData> GetValidLastUsedUnits(SaveData saveData)
    {
        var result = new List<UnitSaveData>();
        if (saveData.lastUsedDungeonSaveData?.unitIds is not { } slots) return result;
        var roster = RosterIds(saveData);
        foreach (var id in slots)
            if (!string.IsNullOrEmpty(id) && roster.Contains(id) && saveData.FindUnitSaveDataByUniqueId(id) is { } unit) result.Add(unit);
        return result;
    }

    /// <summary>Takes heroes out of the roster and out of every party; true when anything changed.</summary>
    public static bool RemoveUnitSaveData(SaveData? saveData, IEnumerable<UnitSaveData?>? datas)
    {
        if (saveData?.unitSaveData == null || datas == null) return false;
        // The ids are collected before anything is removed, so datas may be a lazy query over the
        // roster itself.
        var ids = new HashSet<string>(datas.Select(d => d?.uniqueId).Where(id => !string.IsNullOrEmpty(id))!, StringComparer.Ordinal);
        if (ids.Count == 0) return false;
        bool changed = false;
        void Clear(DungeonSaveData? party)
        {
            if (party?.unitIds == null) return;
            for (int i = 0; i < party.unitIds.Length; i++)
                if (party.unitIds[i] is { } id && ids.Contains(id))
                {
                    party.unitIds[i] = null;
                    changed = true;
                }
        }
        foreach (var party in saveData.dungeonSaveData ?? []) Clear(party);
        // Cleared on its own rather than by a sync, which would overwrite it with one dungeon's
        // party.
        Clear(saveData.lastUsedDungeonSaveData);
        // The |= always evaluates its right side; with || the heroes would stay in the roster once
        // a party slot had been cleared.
        changed |= saveData.unitSaveData.RemoveAll(u => u?.uniqueId is { } id && ids.Contains(id)) > 0;
        return changed;
    }
}
