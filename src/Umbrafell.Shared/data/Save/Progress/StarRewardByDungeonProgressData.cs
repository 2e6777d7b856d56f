/*
 * Records for each dungeon key whether its all-stars reward was claimed and with how many stars.
 * Ensure is the one lookup behind the queries and the claim, so even HasClaimed and
 * CanClaimAllStars add an entry for a new key. TryClaimAllStars checks first and then marks the
 * entry, so a key can be claimed only once.
 */
namespace Umbrafell.Data;

/// <summary>Whether the all-stars reward of one campaign dungeon type was claimed.</summary>
public sealed class StarRewardByDungeonEntry
{
    public string dungeonKey = "";
    public bool claimed;
    public int claimedStars;

    public StarRewardByDungeonEntry() { }

    public StarRewardByDungeonEntry(string? key) => dungeonKey = key ?? "";

    public StarRewardByDungeonEntry(StarRewardByDungeonEntry? other)
    {
        if (other == null) return;
        dungeonKey = other.dungeonKey ?? "";
        claimed = other.claimed;
        claimedStars = other.claimedStars;
    }
}

public sealed class StarRewardByDungeonProgressData
{
    public List<StarRewardByDungeonEntry> entries = new();

    public StarRewardByDungeonProgressData() { }

    public StarRewardByDungeonProgressData(StarRewardByDungeonProgressData? other)
    {
        if (other?.entries == null) return;
        // A null item becomes a default entry through the copy constructor, so the count of
        // entries stays the same.
        foreach (var e in other.entries)
            entries.Add(new StarRewardByDungeonEntry(e));
    }

    public StarRewardByDungeonProgressData DeepCopy() => new(this);

    /// <summary>The entry of the key, created (unclaimed) when missing, so every key asked about is saved.</summary>
    public StarRewardByDungeonEntry Ensure(string dungeonKey)
    {
        entries ??= new List<StarRewardByDungeonEntry>();
        foreach (var e in entries)
            if (e != null && string.Equals(e.dungeonKey, dungeonKey, StringComparison.Ordinal))
                return e;
        var created = new StarRewardByDungeonEntry(dungeonKey);
        entries.Add(created);
        return created;
    }

    public bool HasClaimed(string dungeonKey) => Ensure(dungeonKey).claimed;

    /// <summary>
    /// A negative maxStars counts as 0. With maxStars 24, 23 stars are refused and 24 accepted.
    /// </summary>
    public bool CanClaimAllStars(string dungeonKey, int currentStars, int maxStars) =>
        !Ensure(dungeonKey).claimed && currentStars >= Math.Max(0, maxStars);

    public bool TryClaimAllStars(string dungeonKey, int currentStars, int maxStars)
    {
        if (!CanClaimAllStars(dungeonKey, currentStars, maxStars)) return false;
        var entry = Ensure(dungeonKey);
        // Keeps the star count at the moment of the claim; later calls are refused above and leave
        // it unchanged.
        entry.claimedStars = currentStars;
        entry.claimed = true;
        return true;
    }
}
