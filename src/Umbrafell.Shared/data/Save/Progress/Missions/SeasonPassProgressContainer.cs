/*
 * Stores season-pass entries in a list and finds them through a map by mission id. GetOrCreate,
 * Remove and ClearAll change both together, but code that replaces or edits the list directly has
 * to call RebuildMap afterwards, or lookups use an outdated map. DedupAndRebuild also removes
 * repeated ids from the list itself.
 */
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>
/// The entry list is the stored truth; the map by mission id is an index over it, rebuilt after loading.
/// </summary>
public abstract class SeasonPassProgressContainer
{
    public List<SeasonPassProgressEntry?> entries = new();

    [JsonIgnore]
    public Dictionary<string, SeasonPassProgressEntry> Map { get; private set; } = new(StringComparer.Ordinal);

    protected void CopyEntriesFrom(SeasonPassProgressContainer? other)
    {
        entries = other?.entries == null ? new() : other.entries.Select(e => e?.DeepCopy()).ToList();
        RebuildMap();
    }

    public SeasonPassProgressEntry? GetOrCreate(string? missionId, MissionResetCategory category)
    {
        if (string.IsNullOrEmpty(missionId)) return null;
        if (Map.TryGetValue(missionId, out var existing) && existing != null)
        {
            // The latest caller's category wins, which decides the reset that will clear this
            // entry.
            existing.resetCategory = category;
            return existing;
        }
        var entry = new SeasonPassProgressEntry(missionId, category);
        Map[missionId] = entry;
        (entries ??= new()).Add(entry);
        return entry;
    }

    public SeasonPassProgressEntry? TryGet(string? missionId) =>
        !string.IsNullOrEmpty(missionId) && Map.TryGetValue(missionId, out var e) ? e : null;

    public bool Remove(string? missionId)
    {
        if (string.IsNullOrEmpty(missionId) || !Map.Remove(missionId, out var entry)) return false;
        entries ??= new();
        // Matching by id as well as by reference finds the entry even when the list holds another
        // object with that id.
        int index = entries.FindIndex(e => ReferenceEquals(e, entry) || (e != null && e.missionId == missionId));
        if (index >= 0) entries.RemoveAt(index);
        return true;
    }

    public virtual void ClearAll()
    {
        (entries ??= new()).Clear();
        Map.Clear();
    }

    /// <summary>
    /// The list is new but the entries are shared: callers may add or remove items freely, while
    /// edits to an entry reach the stored one.
    /// </summary>
    public List<SeasonPassProgressEntry?> Enumerate() => new(entries ?? new());

    public void RebuildMap()
    {
        Map.Clear();
        // On a repeated id the last entry wins in the map.
        foreach (var e in entries ??= new())
            if (e != null && !string.IsNullOrEmpty(e.missionId))
                Map[e.missionId] = e;
    }

    /// <summary>Keeps the first present entry of each id, drops the rest, then rebuilds the map.</summary>
    public void DedupAndRebuild()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        entries = (entries ?? new()).Where(e => e != null && !string.IsNullOrEmpty(e.missionId) && seen.Add(e.missionId)).ToList();
        RebuildMap();
    }
}
