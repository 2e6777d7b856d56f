using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>The standby list's rules: who may wait on it, how the saved list is cleaned, and when it counts as changed.</summary>
public static class StandbyList
{
    public const int Max = SaveData.MaxBattleStandbyUnits;
    public const string FullMessage = "Waitlist_Full";

    /// <summary>Owned heroes not in the stage's party and below their maximum level (rank × 10).</summary>
    public static List<UnitSaveData> Candidates(SaveData save, string dungeonKey)
    {
        var party = new HashSet<string>(EpisodeParty.GetDungeonEntryUnits(save, dungeonKey, autoSanitize: true)
            .Select(u => u.uniqueId).Where(id => !string.IsNullOrEmpty(id))!, StringComparer.Ordinal);
        return (save.unitSaveData ?? [])
            .Where(u => u != null && !string.IsNullOrEmpty(u.uniqueId) && !party.Contains(u.uniqueId!) && u.level < u.rank * 10)
            .ToList();
    }

    /// <summary>
    /// Keeps the saved ids, in order, that are non-empty, candidates and not repeated, at most twenty; the saved list
    /// is replaced only when that differs. True when it changed.
    /// </summary>
    public static bool Normalize(SaveData save, IEnumerable<UnitSaveData> candidates)
    {
        save.battleStandbyUnits ??= new();
        var allowed = new HashSet<string>(candidates.Select(c => c.uniqueId!).Where(id => !string.IsNullOrEmpty(id)), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<string>(Max);
        foreach (var id in save.battleStandbyUnits)
        {
            if (kept.Count >= Max) break;
            if (!string.IsNullOrEmpty(id) && allowed.Contains(id) && seen.Add(id)) kept.Add(id);
        }
        if (AreSameList(kept, save.battleStandbyUnits)) return false;
        save.battleStandbyUnits = kept;
        return true;
    }

    /// <summary>Adds or removes a hero; an add beyond twenty gives the "full" message key and changes nothing.</summary>
    public static string? Toggle(SaveData save, string uniqueId)
    {
        save.battleStandbyUnits ??= new();
        if (save.battleStandbyUnits.Remove(uniqueId)) return null;
        if (save.battleStandbyUnits.Count >= Max) return FullMessage;
        save.battleStandbyUnits.Add(uniqueId);
        return null;
    }

    public static bool AreSameList(IReadOnlyList<string>? a, IReadOnlyList<string>? b)
    {
        if (a == null || b == null) return a == b;
        return a.Count == b.Count && a.SequenceEqual(b, StringComparer.Ordinal);
    }
}
