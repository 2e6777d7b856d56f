/*
 * Keeps a list of event runs in which one mission can have several entries, told apart by their
 * start. GetOrCreate and UpsertFromServer both go through FindOrAppend, which looks for an active
 * run whose days overlap the wanted window, then for an entry with the same start text, and
 * appends only when both fail. The caller supplies the current time, and finished runs stay in the
 * list until RemoveExpired is called.
 */
namespace Umbrafell.Data;

public sealed class ResettableEventProgressData
{
    public List<EventProgressEntry> entries = new();

    public ResettableEventProgressData() { }

    public ResettableEventProgressData(ResettableEventProgressData? other)
    {
        if (other?.entries == null) return;
        // Null items are dropped, so the copy can be shorter than the source list.
        entries = other.entries.Where(e => e != null).Select(e => e.DeepCopy()).ToList();
    }

    public ResettableEventProgressData DeepCopy() => new(this);

    /// <summary>Whether two windows share a day (dates of the clock readings, each at least one day long).</summary>
    public static bool OverlapWindow(EventProgressEntry? entry, DateTime start, int durationDays)
    {
        if (entry == null || !entry.HasValidStart) return false;
        var a = entry.StartDateTime.Date;
        var aEnd = a.AddDays(Math.Max(1, entry.durationDays));
        var b = start.Date;
        var bEnd = b.AddDays(Math.Max(1, durationDays));
        // Both ends are exclusive: a run of 3 days from 1 May ends at 4 May, so a window starting
        // on 3 May overlaps it and one starting on 4 May does not.
        return b < aEnd && a < bEnd;
    }

    /// <summary>The not yet expired entry of the mission with the latest start; the earlier one on a tie.</summary>
    public EventProgressEntry? FindLatestActive(string missionId, DateTime nowUtc)
    {
        EventProgressEntry? best = null;
        foreach (var e in entries ??= new())
        {
            if (e == null || !string.Equals(e.missionId, missionId, StringComparison.Ordinal)) continue;
            if (!e.HasValidStart || e.IsExpired(nowUtc)) continue;
            if (best == null || e.StartDateTime > best.StartDateTime) best = e;
        }
        return best;
    }

    public EventProgressEntry? FindByExactKey(string missionId, string startIso)
    {
        foreach (var e in entries ??= new())
            if (e != null
                && string.Equals(e.missionId, missionId, StringComparison.Ordinal)
                && string.Equals(e.startDateTimeString, startIso, StringComparison.Ordinal))
                return e;
        return null;
    }

    /// <summary>Finds or opens the entry of an event run; "now" is the caller's clock (the game clock, or the server's).</summary>
    public EventProgressEntry? GetOrCreate(string missionId, DateTime desiredStart, int durationDays, DateTime nowUtc)
    {
        if (string.IsNullOrEmpty(missionId)) return null;
        var (entry, created) = FindOrAppend(missionId, desiredStart, durationDays, nowUtc);
        // Only a found entry is widened, and never shortened: a stored 7 days stays 7 when 5 are
        // asked for.
        if (!created) entry.durationDays = Math.Max(entry.durationDays, durationDays);
        return entry;
    }

    /// <summary>Merges one event state the server reported; never lowers a count or duration nor drops a claim.</summary>
    public EventProgressEntry? UpsertFromServer(string missionId, DateTime startUtc, int durationDays, int? currentCount,
        IReadOnlyList<int>? claimed, DateTime nowUtc)
    {
        if (string.IsNullOrEmpty(missionId)) return null;
        var (entry, _) = FindOrAppend(missionId, startUtc, durationDays, nowUtc);
        // A null count means the server reported none, so the stored count stays.
        if (currentCount.HasValue)
            entry.currentCount = Math.Max(entry.currentCount, currentCount.Value);
        if (claimed is { Count: > 0 })
        {
            entry.claimedStepIndexes ??= new();
            // Forms the union of both lists: stored 0, 1 and reported 1, 2 give 0, 1, 2.
            foreach (var index in claimed)
                if (!entry.claimedStepIndexes.Contains(index))
                    entry.claimedStepIndexes.Add(index);
        }
        entry.durationDays = Math.Max(entry.durationDays, durationDays);
        return entry;
    }

    (EventProgressEntry Entry, bool Created) FindOrAppend(string missionId, DateTime start, int durationDays, DateTime nowUtc)
    {
        // The overlap test comes first so that a start differing by a few hours reuses the run
        // instead of opening a second one.
        var entry = FindLatestActive(missionId, nowUtc);
        if (entry != null && OverlapWindow(entry, start, durationDays)) return (entry, false);
        // This also finds an expired entry, which FindLatestActive skips; without it the same
        // start could be appended twice.
        entry = FindByExactKey(missionId, EventTime.RoundTrip(start));
        if (entry != null) return (entry, false);
        entry = new EventProgressEntry(missionId, start, durationDays);
        // The list cannot be null here, since the lookups above have already replaced a null one.
        entries.Add(entry);
        return (entry, true);
    }

    public void RemoveExpired(DateTime nowUtc) => (entries ??= new()).RemoveAll(e => e == null || e.IsExpired(nowUtc));
}
