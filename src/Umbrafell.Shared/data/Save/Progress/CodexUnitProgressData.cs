/*
 * Records which unit names have been added and whether the reward of each was claimed. Lookups go
 * through Find, a linear scan that compares names ordinally, so letter case matters. TryAddEntry
 * relies on that scan to keep a name from being added twice.
 */
namespace Umbrafell.Data;

public sealed class CodexUnitEntry
{
    public string? unitName;
    public bool isRewardClaimed;

    public CodexUnitEntry() { }

    public CodexUnitEntry(CodexUnitEntry other)
    {
        unitName = other.unitName;
        isRewardClaimed = other.isRewardClaimed;
    }
}

/// <summary>The hero kinds the player has owned, at most one entry per unit name.</summary>
public sealed class CodexUnitProgressData
{
    public List<CodexUnitEntry> entries = new();

    public CodexUnitProgressData() { }

    /// <summary>
    /// Copies the entry objects too, so claiming a reward in the copy leaves the source unchanged;
    /// null entries are dropped, and a null source or list gives an empty record.
    /// </summary>
    public CodexUnitProgressData(CodexUnitProgressData? other)
    {
        if (other?.entries == null) return;
        foreach (var e in other.entries)
            if (e != null) entries.Add(new CodexUnitEntry(e));
    }

    public CodexUnitProgressData DeepCopy() => new(this);

    public void TryAddEntry(string unitName)
    {
        if (Find(unitName) != null) return;
        entries.Add(new CodexUnitEntry { unitName = unitName, isRewardClaimed = false });
    }

    public bool IsKnownUnit(string unitName) => Find(unitName) != null;

    /// <summary>
    /// An unknown name gives false, just as a claimed one does, because the pattern does not match
    /// null.
    /// </summary>
    public bool HasRewardUnclaimed(string unitName) => Find(unitName) is { isRewardClaimed: false };

    public void MarkRewardClaimed(string unitName)
    {
        var entry = Find(unitName);
        if (entry != null) entry.isRewardClaimed = true;
    }

    /// <summary>
    /// Replaces a null list with an empty one, which is why TryAddEntry can add right after calling
    /// it.
    /// </summary>
    CodexUnitEntry? Find(string unitName)
    {
        entries ??= new List<CodexUnitEntry>();
        foreach (var e in entries)
            if (e != null && string.Equals(e.unitName, unitName, StringComparison.Ordinal))
                return e;
        return null;
    }
}
