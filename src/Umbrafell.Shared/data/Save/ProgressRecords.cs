/*
 * Groups the records of a player's progress: stage parties and stars, episode positions, star
 * rewards, known heroes, and several reward counters. They are mostly independent, hold their
 * state in public fields and copy themselves through copy constructors. The star-reward and codex
 * classes each search a list of entries by exact key, while EpisodeSaveDataDto carries
 * EpisodeSaveData with its enumerations as text. A new field has to be added to the copy
 * constructor, and for episodes to both conversions, or its value is lost.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>One played stage key: its party (hero ids by slot) and its best star result.</summary>
public sealed class DungeonSaveData
{
    public const int SlotCount = 5;
    public const int MaxStars = 3;

    public string? dungeonKey;
    public string?[] unitIds = new string?[SlotCount];
    public int totalStarsCollected;

    public DungeonSaveData() { }

    public DungeonSaveData(string? type) => dungeonKey = type;

    public DungeonSaveData(DungeonSaveData other)
    {
        dungeonKey = other.dungeonKey;
        totalStarsCollected = other.totalStarsCollected;
        // The copy gets its own array of exactly SlotCount slots: a shorter source leaves the rest
        // null, and a longer one is cut off.
        unitIds = new string?[SlotCount];
        if (other.unitIds != null)
            Array.Copy(other.unitIds, unitIds, Math.Min(SlotCount, other.unitIds.Length));
    }

    public DungeonSaveData DeepCopy() => new(this);

    /// <summary>Stars only ever rise, and never above three.</summary>
    public void AddStars(int amount)
    {
        // The amount is a run's result, not an increment: with 1 stored, 3 gives 3, a later 2
        // changes nothing, and 5 is capped at 3.
        if (totalStarsCollected < amount)
            totalStarsCollected = Math.Min(amount, MaxStars);
    }
}

/// <summary>Where the player last played an episode type and how far they got.</summary>
public sealed class EpisodeSaveData
{
    public EpisodeType episodeType;
    public DungeonType lastPlayedDungeonType;
    public int lastPlayedMainStageNumber;
    public int lastPlayedSubStageNumber;
    public int topEpisodeTypeIndex;
    public int topMainStageNumber;
    public int topSubStageNumber;

    public EpisodeSaveData() { }

    public EpisodeSaveData(EpisodeType epType, DungeonType dungeonType)
    {
        episodeType = epType;
        lastPlayedDungeonType = dungeonType;
    }

    public EpisodeSaveData(EpisodeSaveData other)
    {
        episodeType = other.episodeType;
        lastPlayedDungeonType = other.lastPlayedDungeonType;
        lastPlayedMainStageNumber = other.lastPlayedMainStageNumber;
        lastPlayedSubStageNumber = other.lastPlayedSubStageNumber;
        topEpisodeTypeIndex = other.topEpisodeTypeIndex;
        topMainStageNumber = other.topMainStageNumber;
        topSubStageNumber = other.topSubStageNumber;
    }

    public EpisodeSaveData DeepCopy() => new(this);

    /// <summary>
    /// Clears the stage numbers only; episodeType and lastPlayedDungeonType keep their values.
    /// </summary>
    public void ResetData()
    {
        lastPlayedMainStageNumber = 0;
        lastPlayedSubStageNumber = 0;
        topEpisodeTypeIndex = 0;
        topMainStageNumber = 0;
        topSubStageNumber = 0;
    }

    /// <summary>
    /// Only the last-played fields change; the top stage numbers are not raised here.
    /// </summary>
    public void UpdateLastPlayedStage(DungeonType dungeonType, int mainStage, int subStage)
    {
        lastPlayedDungeonType = dungeonType;
        lastPlayedMainStageNumber = mainStage;
        lastPlayedSubStageNumber = subStage;
    }
}

/// <summary>The episode record with its two enumerations as text, for exchange.</summary>
public sealed class EpisodeSaveDataDto
{
    public string? episodeType;
    public string? lastPlayedDungeonType;
    public int lastPlayedMainStageNumber;
    public int lastPlayedSubStageNumber;
    public int topEpisodeTypeIndex;
    public int topMainStageNumber;
    public int topSubStageNumber;

    public static EpisodeSaveDataDto FromModel(EpisodeSaveData m) => new()
    {
        // Enum.ToString writes the value's name, or its number when it has none.
        episodeType = m.episodeType.ToString(),
        lastPlayedDungeonType = m.lastPlayedDungeonType.ToString(),
        lastPlayedMainStageNumber = m.lastPlayedMainStageNumber,
        lastPlayedSubStageNumber = m.lastPlayedSubStageNumber,
        topEpisodeTypeIndex = m.topEpisodeTypeIndex,
        topMainStageNumber = m.topMainStageNumber,
        topSubStageNumber = m.topSubStageNumber,
    };

    /// <summary>
    /// Text that cannot be parsed does not fail the conversion, as ParseExact falls back to the
    /// default value.
    /// </summary>
    public EpisodeSaveData ToModel() => new()
    {
        episodeType = ParseExact<EpisodeType>(episodeType),
        lastPlayedDungeonType = ParseExact<DungeonType>(lastPlayedDungeonType),
        lastPlayedMainStageNumber = lastPlayedMainStageNumber,
        lastPlayedSubStageNumber = lastPlayedSubStageNumber,
        topEpisodeTypeIndex = topEpisodeTypeIndex,
        topMainStageNumber = topMainStageNumber,
        topSubStageNumber = topSubStageNumber,
    };

    /// <summary>
    /// Letter case must match; null or unknown text gives the enumeration's zero value. Numeric
    /// text also parses, so the numbers FromModel writes for unnamed values are restored.
    /// </summary>
    static T ParseExact<T>(string? text) where T : struct, Enum =>
        text != null && Enum.TryParse<T>(text, ignoreCase: false, out var value) ? value : default;
}

/// <summary>Whether the all-stars reward of one campaign dungeon type was claimed.</summary>
public sealed class StarRewardByDungeonEntry
{
    public string dungeonKey = "";
    public bool claimed;
    public int claimedStars;

    public StarRewardByDungeonEntry() { }

    /// <summary>
    /// A null key is stored as empty text, so dungeonKey is not null after construction.
    /// </summary>
    public StarRewardByDungeonEntry(string? key) => dungeonKey = key ?? "";

    public StarRewardByDungeonEntry(StarRewardByDungeonEntry? other)
    {
        if (other == null) return;
        dungeonKey = other.dungeonKey ?? "";
        claimed = other.claimed;
        claimedStars = other.claimedStars;
    }
}

/// <summary>
/// Ensure serves both the queries and the claim, so merely asking about a new key adds an unclaimed
/// entry to the list.
/// </summary>
public sealed class StarRewardByDungeonProgressData
{
    public List<StarRewardByDungeonEntry> entries = new();

    public StarRewardByDungeonProgressData() { }

    public StarRewardByDungeonProgressData(StarRewardByDungeonProgressData? other)
    {
        if (other?.entries == null) return;
        // A null item turns into a default entry rather than being skipped, so the copy has as
        // many entries as the source.
        foreach (var e in other.entries)
            entries.Add(new StarRewardByDungeonEntry(e));
    }

    public StarRewardByDungeonProgressData DeepCopy() => new(this);

    /// <summary>The entry of the key, created (unclaimed) when missing, so every key asked about is saved.</summary>
    public StarRewardByDungeonEntry Ensure(string dungeonKey)
    {
        entries ??= new List<StarRewardByDungeonEntry>();
        // Null items are passed over, and the first entry with the exact key wins.
        foreach (var e in entries)
            if (e != null && string.Equals(e.dungeonKey, dungeonKey, StringComparison.Ordinal))
                return e;
        var created = new StarRewardByDungeonEntry(dungeonKey);
        entries.Add(created);
        return created;
    }

    public bool HasClaimed(string dungeonKey) => Ensure(dungeonKey).claimed;

    /// <summary>
    /// Needs an unclaimed entry and enough stars: of 24, 23 are refused and 24 accepted. A negative
    /// maxStars is treated as 0.
    /// </summary>
    public bool CanClaimAllStars(string dungeonKey, int currentStars, int maxStars) =>
        !Ensure(dungeonKey).claimed && currentStars >= Math.Max(0, maxStars);

    public bool TryClaimAllStars(string dungeonKey, int currentStars, int maxStars)
    {
        // The check comes before any change, so a refused claim leaves both the flag and the star
        // count as they were.
        if (!CanClaimAllStars(dungeonKey, currentStars, maxStars)) return false;
        var entry = Ensure(dungeonKey);
        // Stores the stars held when claiming; as a second claim is refused, this value is not
        // overwritten here.
        entry.claimedStars = currentStars;
        entry.claimed = true;
        return true;
    }
}

/// <summary>The campaign dungeon types that have an all-stars reward.</summary>
public static class StarRewardDungeonKeys
{
    /// <summary>
    /// The ordinal comparer makes the match depend on letter case, the same way entries are
    /// compared in StarRewardByDungeonProgressData.
    /// </summary>
    public static readonly IReadOnlySet<string> Eligible = new HashSet<string>(StringComparer.Ordinal)
    {
        "EarthlyCampaignNormal", "EarthlyCampaignHard", "EarthlyCampaignBrutal", "EarthlyCampaignNightmare",
        "HeavenlyCampaignNormal", "HeavenlyCampaignHard", "HeavenlyCampaignBrutal", "HeavenlyCampaignNightmare",
    };

    /// <summary>
    /// Null and empty keys are answered with false before the set is searched.
    /// </summary>
    public static bool IsEligible(string? dungeonKey) => !string.IsNullOrEmpty(dungeonKey) && Eligible.Contains(dungeonKey);
}

/// <summary>
/// One known hero kind and whether its codex reward was taken.
/// </summary>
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

    public CodexUnitProgressData(CodexUnitProgressData? other)
    {
        if (other?.entries == null) return;
        // Null items are left out, and each kept entry becomes a new object, so claims on the copy
        // do not touch the source.
        foreach (var e in other.entries)
            if (e != null) entries.Add(new CodexUnitEntry(e));
    }

    public CodexUnitProgressData DeepCopy() => new(this);

    public void TryAddEntry(string unitName)
    {
        // This check keeps names unique; adding a known unit again leaves its claim flag as it is.
        if (Find(unitName) != null) return;
        entries.Add(new CodexUnitEntry { unitName = unitName, isRewardClaimed = false });
    }

    public bool IsKnownUnit(string unitName) => Find(unitName) != null;

    /// <summary>
    /// The pattern needs an entry to exist, so an unknown unit gives false, as does one already
    /// claimed.
    /// </summary>
    public bool HasRewardUnclaimed(string unitName) => Find(unitName) is { isRewardClaimed: false };

    public void MarkRewardClaimed(string unitName)
    {
        var entry = Find(unitName);
        // An unknown unit is ignored and no entry is created for it.
        if (entry != null) entry.isRewardClaimed = true;
    }

    /// <summary>
    /// Replaces a null list before searching, which is why TryAddEntry can add to it straight after
    /// calling this.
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

/// <summary>A repeatable claim with a cool-down; all times in one clock chosen by the caller.</summary>
public sealed class DailyRepeatRewardProgress
{
    public int receivedCount;
    public int maxCount;
    public float cooldownMinutes;
    /// <summary>
    /// Empty text means there is no last claim.
    /// </summary>
    public string lastClaimUtcStr = "";

    public DailyRepeatRewardProgress() { }

    public DailyRepeatRewardProgress(int maxCount, float cooldownMinutes)
    {
        this.maxCount = maxCount;
        this.cooldownMinutes = cooldownMinutes;
    }

    public DailyRepeatRewardProgress(DailyRepeatRewardProgress other)
    {
        receivedCount = other.receivedCount;
        maxCount = other.maxCount;
        cooldownMinutes = other.cooldownMinutes;
        lastClaimUtcStr = other.lastClaimUtcStr;
    }

    public DailyRepeatRewardProgress DeepCopy() => new(this);

    /// <summary>
    /// Reads and writes the stored text. Empty or unreadable text gives the minimum date-time, so a
    /// first claim does not wait for the cool-down.
    /// </summary>
    public DateTime LastClaimTime
    {
        get => !string.IsNullOrEmpty(lastClaimUtcStr)
               && DateTime.TryParse(lastClaimUtcStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : DateTime.MinValue;
        set => lastClaimUtcStr = value.ToString("o", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With the default maxCount of 0 the limit is reached from the start, so nothing can be
    /// claimed.
    /// </summary>
    public bool IsMaxReached => receivedCount >= maxCount;

    /// <summary>
    /// The limit and the cool-down must both allow it. With a cool-down of 30, 29.5 elapsed minutes
    /// refuse and exactly 30 allow the claim.
    /// </summary>
    public bool CanClaimNow(DateTime now) => !IsMaxReached && (now - LastClaimTime).TotalMinutes >= cooldownMinutes;

    /// <summary>
    /// Looks only at the cool-down, not at the limit, so it can be false while CanClaimNow is false
    /// too.
    /// </summary>
    public bool IsJustClaimed(DateTime now) => (now - LastClaimTime).TotalMinutes < cooldownMinutes;

    public bool TryClaim(DateTime now)
    {
        // Count and time change only after this check, so a refused claim does not restart the
        // cool-down.
        if (!CanClaimNow(now)) return false;
        receivedCount += 1;
        LastClaimTime = now;
        return true;
    }

    /// <summary>
    /// Clears the last claim as well as the count, so the first claim after a reset has no
    /// cool-down to wait for; the limit and cool-down length stay.
    /// </summary>
    public void ResetDaily()
    {
        lastClaimUtcStr = "";
        receivedCount = 0;
    }
}

/// <summary>
/// A plain counter against a maximum; completion is worked out on each read, so Reset also makes it
/// incomplete again when maxCount is above 0.
/// </summary>
public sealed class RepeatRewardProgress
{
    public int currentCount;
    public int maxCount;

    public RepeatRewardProgress() { }

    public RepeatRewardProgress(int maxCount) => this.maxCount = maxCount;

    public RepeatRewardProgress(RepeatRewardProgress other)
    {
        currentCount = other.currentCount;
        maxCount = other.maxCount;
    }

    public RepeatRewardProgress DeepCopy() => new(this);

    /// <summary>
    /// True at the maximum and beyond it, since AddCount does not cap the count.
    /// </summary>
    public bool IsCompleted => currentCount >= maxCount;

    public void AddCount(int amount) => currentCount += amount;

    public void Reset() => currentCount = 0;
}

/// <summary>A cursor over a row of daily rewards.</summary>
public sealed class SequentialRewardProgressData
{
    public int currentIndex;
    public int maxIndex;
    public bool isClaimed;

    public SequentialRewardProgressData() { }

    public SequentialRewardProgressData(int max) => maxIndex = max;

    public SequentialRewardProgressData(SequentialRewardProgressData other)
    {
        currentIndex = other.currentIndex;
        maxIndex = other.maxIndex;
        isClaimed = other.isClaimed;
    }

    public SequentialRewardProgressData DeepCopy() => new(this);

    /// <summary>
    /// Sets the index directly from the argument, raising negatives to 0; maxIndex is not applied.
    /// </summary>
    public void AdvanceIfNewDay(int date)
    {
        currentIndex = Math.Max(0, date);
        isClaimed = false;
    }

    /// <summary>
    /// Moves one step and reopens the claim on every call, so the caller must call it once for each
    /// new day.
    /// </summary>
    public void AdvanceIfNewDay()
    {
        currentIndex += 1;
        isClaimed = false;
    }

    /// <summary>
    /// Reopens the claim and leaves the position where it is.
    /// </summary>
    public void AdvanceIfNewDayWithoutIndex() => isClaimed = false;

    public void AdvanceIfNewDayAdvertisementGem()
    {
        currentIndex = 0;
        isClaimed = false;
    }

    public void Reset()
    {
        currentIndex = 0;
        isClaimed = false;
    }

    public void AddProgress(int add)
    {
        // A claimed reward takes no more progress until it is reopened. Otherwise the sum stops at
        // maxIndex: 3 plus 5 with a maxIndex of 6 gives 6.
        if (!isClaimed) currentIndex = Math.Min(currentIndex + add, maxIndex);
    }

    /// <summary>
    /// Pairs with MarkAdvertisementGemClaimed: with maxIndex 3, the claim reopens after the first
    /// and second claims (index 1 and 2), but stays closed after the third (index 3) until a method
    /// such as AdvanceIfNewDayAdvertisementGem reopens it.
    /// </summary>
    public void ResetAdvertisementGemIfPossible()
    {
        if (currentIndex < maxIndex) isClaimed = false;
    }

    public void MarkClaimed() => isClaimed = true;

    /// <summary>
    /// Here the index counts claims, so it rises with each one, unlike in MarkClaimed.
    /// </summary>
    public void MarkAdvertisementGemClaimed()
    {
        isClaimed = true;
        currentIndex += 1;
    }

    /// <summary>
    /// Depends on the flag alone; the index and maxIndex play no part.
    /// </summary>
    public bool CanClaim() => !isClaimed;
}
