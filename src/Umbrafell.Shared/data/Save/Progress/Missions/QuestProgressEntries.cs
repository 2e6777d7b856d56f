/*
 * Provides the list operations behind quest progress, keyed by missionId with ordinal comparison.
 * GetOrCreate searches through Find and appends an entry when there is no match. Ids therefore
 * stay unique as long as additions go through it.
 */
namespace Umbrafell.Data;

static class QuestProgressEntries
{
    /// <summary>
    /// Null entries are dropped and a null source gives an empty list.
    /// </summary>
    public static List<QuestProgressEntry> CopyPresent(List<QuestProgressEntry>? source) =>
        source == null ? new() : source.Where(e => e != null).Select(e => e.DeepCopy()).ToList();

    public static QuestProgressEntry? Find(List<QuestProgressEntry> entries, string missionId)
    {
        foreach (var e in entries)
            if (e != null && string.Equals(e.missionId, missionId, StringComparison.Ordinal))
                return e;
        return null;
    }

    /// <summary>
    /// For an existing goal of 10, asking with 5 keeps 10 and asking with 20 raises it to 20.
    /// </summary>
    public static QuestProgressEntry GetOrCreate(List<QuestProgressEntry> entries, string missionId, int goalCount,
        MissionResetCategory category)
    {
        var entry = Find(entries, missionId);
        if (entry != null)
        {
            // A merge never lowers a goal; the category stays as first recorded.
            entry.goalCount = Math.Max(entry.goalCount, goalCount);
            return entry;
        }
        entry = new QuestProgressEntry(missionId, goalCount, category);
        entries.Add(entry);
        return entry;
    }
}
