/*
 * Keeps the state of a season pass: missions, points, claimed rewards and the time of purchase,
 * with text-friendly forms for the missions. SeasonPassProgressData owns two mission containers,
 * one cleared by reset category and one walked by step. In a container the list and the map share
 * the same entry objects, and its methods change both together. Code that assigns or fills the
 * list directly must call RebuildMap before looking anything up, as the ToModel methods do. The
 * purchase time is stored as text and read as local time, and its calendar month decides when
 * ResetForNewMonth is due.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>One season-pass mission's progress.</summary>
public sealed class SeasonPassProgressEntry
{
    /// <summary>
    /// An entry with a null or empty id can stay in the list but never enters the map, so TryGet
    /// cannot find it.
    /// </summary>
    public string? missionId;
    public MissionResetCategory resetCategory;
    /// <summary>
    /// Zero or less means the goal is not set: progress is still counted, but it does not complete
    /// the mission.
    /// </summary>
    public int goalCount;
    public int currentCount;
    public bool isCompleted;
    public bool isRewardClaimed;
    public int passPoint;

    public SeasonPassProgressEntry() { }

    /// <summary>
    /// Leaves the goal unset; SetGoalIfUnset can supply it later.
    /// </summary>
    public SeasonPassProgressEntry(string missionId, MissionResetCategory resetCategory)
    {
        this.missionId = missionId;
        this.resetCategory = resetCategory;
    }

    public SeasonPassProgressEntry(SeasonPassProgressEntry? other)
    {
        if (other == null) return;
        missionId = other.missionId;
        resetCategory = other.resetCategory;
        goalCount = other.goalCount;
        currentCount = other.currentCount;
        isCompleted = other.isCompleted;
        isRewardClaimed = other.isRewardClaimed;
        passPoint = other.passPoint;
    }

    public SeasonPassProgressEntry DeepCopy() => new(this);

    /// <summary>
    /// Trusts the flag and does not compare the counts, so after writing a count or goal directly,
    /// call RefreshCompletedFlag first.
    /// </summary>
    public bool CanClaim() => isCompleted && !isRewardClaimed;

    public bool TryMarkClaimed()
    {
        if (!CanClaim()) return false;
        isRewardClaimed = true;
        return true;
    }

    public void SetGoalIfUnset(int goal)
    {
        // The first positive goal stays and later ones are ignored. Completion is not checked
        // here: a count of 5 with a new goal of 3 stays incomplete until RefreshCompletedFlag or
        // TryApplyDelta runs.
        if (goal > 0 && goalCount <= 0) goalCount = goal;
    }

    /// <summary>Adds at least one; stops at the goal and returns what was really added.</summary>
    public int TryApplyDelta(int delta)
    {
        int d = Math.Max(1, delta);
        // The sum is taken as long, since an int sum could wrap to a negative number and seem to
        // be below the goal. With goal 10 and count 7, a delta of 2 gives 9 and returns 2, while a
        // delta of 5 stops at 10 and returns 3.
        if (goalCount <= 0 || currentCount + (long)d < goalCount)
        {
            currentCount += d;
            return d;
        }
        int before = currentCount;
        currentCount = goalCount;
        isCompleted = true;
        // A count already above the goal was pulled down to it, so nothing was added: count 12
        // with goal 10 gives 0 instead of -2.
        return Math.Max(0, goalCount - before);
    }

    public void RefreshCompletedFlag()
    {
        // Can also withdraw completion, for example after the goal was raised above the count.
        // Without a goal the flag keeps its value.
        if (goalCount > 0) isCompleted = currentCount >= goalCount;
    }
}

/// <summary>
/// The entry list is the stored truth; the map by mission id is an index over it, rebuilt after loading.
/// </summary>
public abstract class SeasonPassProgressContainer
{
    public List<SeasonPassProgressEntry?> entries = new();

    /// <summary>
    /// Left out of JSON because it can be derived from the list. After loading it is empty, and
    /// until RebuildMap runs GetOrCreate would append a second entry for an id already in the list.
    /// </summary>
    [JsonIgnore]
    public Dictionary<string, SeasonPassProgressEntry> Map { get; private set; } = new(StringComparer.Ordinal);

    protected void CopyEntriesFrom(SeasonPassProgressContainer? other)
    {
        entries = other?.entries == null ? new() : other.entries.Select(e => e?.DeepCopy()).ToList();
        // The map has to point at the copies just made, so that changes found through it reach
        // this list.
        RebuildMap();
    }

    public SeasonPassProgressEntry? GetOrCreate(string? missionId, MissionResetCategory category)
    {
        if (string.IsNullOrEmpty(missionId)) return null;
        if (Map.TryGetValue(missionId, out var existing) && existing != null)
        {
            // The latest category wins here, unlike in the quest lists, where the first one stays.
            // It matters because Reset picks entries by category.
            existing.resetCategory = category;
            return existing;
        }
        var entry = new SeasonPassProgressEntry(missionId, category);
        // The same object goes into map and list: the map makes it findable, the list makes it
        // part of the stored data.
        Map[missionId] = entry;
        (entries ??= new()).Add(entry);
        return entry;
    }

    public SeasonPassProgressEntry? TryGet(string? missionId) =>
        !string.IsNullOrEmpty(missionId) && Map.TryGetValue(missionId, out var e) ? e : null;

    public bool Remove(string? missionId)
    {
        // The map decides whether the id is known; an entry present in the list alone gives false.
        if (string.IsNullOrEmpty(missionId) || !Map.Remove(missionId, out var entry)) return false;
        entries ??= new();
        // The id is compared as well, in case the list holds another object for the same mission
        // than the map does.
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
    /// Returns a new list, so entries may be added or removed while a caller walks it. The entries
    /// are shared, not copied, and some may be null.
    /// </summary>
    public List<SeasonPassProgressEntry?> Enumerate() => new(entries ?? new());

    /// <summary>
    /// When an id occurs twice, the later entry takes the place in the map and both stay in the
    /// list. DedupAndRebuild instead keeps the first: of counts 2 and 5 for one id, this maps 5 and
    /// that one keeps 2.
    /// </summary>
    public void RebuildMap()
    {
        Map.Clear();
        foreach (var e in entries ??= new())
            if (e != null && !string.IsNullOrEmpty(e.missionId))
                Map[e.missionId] = e;
    }

    /// <summary>Keeps the first present entry of each id, drops the rest, then rebuilds the map.</summary>
    public void DedupAndRebuild()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The Add to the set comes last, so it runs only for entries with an id, and it returns
        // false for a repeated one. ToList runs the filter once, right here; running it again with
        // the filled set would drop everything.
        entries = (entries ?? new()).Where(e => e != null && !string.IsNullOrEmpty(e.missionId) && seen.Add(e.missionId)).ToList();
        RebuildMap();
    }
}

/// <summary>Daily and weekly season-pass missions, cleared by their reset category.</summary>
public sealed class ResettableSeasonPassProgressData : SeasonPassProgressContainer
{
    public ResettableSeasonPassProgressData() { }

    public ResettableSeasonPassProgressData(ResettableSeasonPassProgressData? other) => CopyEntriesFrom(other);

    public ResettableSeasonPassProgressData DeepCopy() => new(this);

    /// <summary>
    /// Removes the entries instead of zeroing them, so the next GetOrCreate starts anew with count
    /// 0 and no goal.
    /// </summary>
    public void Reset(MissionResetCategory category)
    {
        (entries ??= new()).RemoveAll(e => e != null && e.resetCategory == category);
        // Without this the map would still hand out the removed entries.
        RebuildMap();
    }
}

/// <summary>Season missions, walked step by step.</summary>
public sealed class PermanentSeasonPassProgressData : SeasonPassProgressContainer
{
    public int currentStepIndex;

    public PermanentSeasonPassProgressData() { }

    public PermanentSeasonPassProgressData(PermanentSeasonPassProgressData? other)
    {
        CopyEntriesFrom(other);
        if (other != null) currentStepIndex = other.currentStepIndex;
    }

    public PermanentSeasonPassProgressData DeepCopy() => new(this);

    /// <summary>
    /// Clearing the missions also returns to the first step, so the step never refers to missions
    /// that are gone.
    /// </summary>
    public override void ClearAll()
    {
        base.ClearAll();
        currentStepIndex = 0;
    }
}

public sealed class SeasonPassProgressData
{
    public const int DefaultPointsPerStep = 150;

    public bool isSeasonPassPurchased;
    public int totalPassPoint;
    public int dailyIndex;
    public int weeklyIndex;
    public int seasonIndex;
    public ResettableSeasonPassProgressData? resettableSeasonPassProgressData = new();
    public PermanentSeasonPassProgressData? permanentSeasonPassProgressData = new();
    /// <summary>
    /// Both claim lists hold step indexes counted from 0, the numbering
    /// GetMaxClaimableRewardStepIndex uses.
    /// </summary>
    public List<int>? claimedNormalRewardIndexes = new();
    public List<int>? claimedPremiumRewardIndexes = new();
    public int pointsPerStepServer = DefaultPointsPerStep;
    /// <summary>
    /// Empty means no known purchase time. May hold either text from WriteLocal or the server's own
    /// text, so read it through ReadLocal.
    /// </summary>
    string purchasedAtLocalIso = "";

    public SeasonPassProgressData() { }

    /// <summary>
    /// A null source leaves the field defaults. The purchase text is copied as it stands, which
    /// keeps a server text unchanged.
    /// </summary>
    public SeasonPassProgressData(SeasonPassProgressData? other)
    {
        if (other == null) return;
        isSeasonPassPurchased = other.isSeasonPassPurchased;
        totalPassPoint = other.totalPassPoint;
        dailyIndex = other.dailyIndex;
        weeklyIndex = other.weeklyIndex;
        seasonIndex = other.seasonIndex;
        resettableSeasonPassProgressData = new ResettableSeasonPassProgressData(other.resettableSeasonPassProgressData);
        permanentSeasonPassProgressData = new PermanentSeasonPassProgressData(other.permanentSeasonPassProgressData);
        claimedNormalRewardIndexes = other.claimedNormalRewardIndexes == null ? new() : new(other.claimedNormalRewardIndexes);
        claimedPremiumRewardIndexes = other.claimedPremiumRewardIndexes == null ? new() : new(other.claimedPremiumRewardIndexes);
        pointsPerStepServer = other.pointsPerStepServer;
        purchasedAtLocalIso = other.purchasedAtLocalIso;
    }

    public SeasonPassProgressData DeepCopy() => new(this);

    /// <summary>
    /// Always above zero, so the division and remainder below cannot fail on a zero or negative
    /// server value.
    /// </summary>
    [JsonIgnore]
    public int EffectivePointsPerStep => pointsPerStepServer > 0 ? pointsPerStepServer : DefaultPointsPerStep;

    /// <summary>The highest reward step the points reach; -1 when none is reached yet.</summary>
    public int GetMaxClaimableRewardStepIndex() => totalPassPoint / EffectivePointsPerStep - 1;

    /// <summary>
    /// Points gathered toward the next step. With 400 points at 150 per step, 400 / 150 is 2, so
    /// step index 1 is the highest reached and 100 points remain.
    /// </summary>
    public int GetCurrentStepPointRemainder() => totalPassPoint % EffectivePointsPerStep;

    /// <summary>When the pass was bought, in device local time; the minimum date-time when it is not bought.</summary>
    public DateTime PurchasedAtLocal
    {
        get => ReadLocal(purchasedAtLocalIso);
        set => purchasedAtLocalIso = WriteLocal(value);
    }

    /// <summary>The stored text as it is (round-trip local text, or a server text kept unchanged).</summary>
    [JsonIgnore]
    public string PurchasedAtLocalIso => purchasedAtLocalIso;

    /// <summary>
    /// Blank and unreadable texts both give the minimum date-time, which NeedsMonthlyReset takes as
    /// no purchase.
    /// </summary>
    public static DateTime ReadLocal(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return DateTime.MinValue;
        // A text without a zone is read as local time; one with a zone is converted. 22:30 marked
        // Z becomes 00:30 of the next day on a UTC+2 device, which can move the purchase into
        // another month.
        if (!DateTimeOffset.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed))
            return DateTime.MinValue;
        return parsed.LocalDateTime;
    }

    public static string WriteLocal(DateTime dt)
    {
        // Must come before the conversion, which could shift the minimum value by the zone offset
        // and store it as if it were a real purchase.
        if (dt == DateTime.MinValue) return "";
        // ToLocalTime treats a value of unspecified kind as UTC, so a local clock reading has to
        // be passed with kind Local.
        var local = dt.Kind == DateTimeKind.Local ? dt : dt.ToLocalTime();
        return local.ToString("o", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Not purchased erases the time. Purchased with a time stores that text trimmed, and purchased
    /// with a blank one keeps the time already known.
    /// </summary>
    public void ApplyPurchaseSnapshotFromServer(bool purchased, string? purchasedAtIso)
    {
        isSeasonPassPurchased = purchased;
        if (!purchased)
            purchasedAtLocalIso = "";
        else if (!string.IsNullOrWhiteSpace(purchasedAtIso))
            purchasedAtLocalIso = purchasedAtIso.Trim();
    }

    public bool NeedsMonthlyReset(DateTime nowLocal)
    {
        var purchasedAt = PurchasedAtLocal;
        if (purchasedAt == DateTime.MinValue) return false;
        // Compares calendar months, not elapsed days: a purchase on the last day of a month is due
        // the next day. The year is compared too, so the same month a year later also counts as
        // new. The argument must be local time, like the stored one.
        return purchasedAt.Year != nowLocal.Year || purchasedAt.Month != nowLocal.Month;
    }

    /// <summary>
    /// Clears everything but pointsPerStepServer, which stays in force for the next month. Both
    /// containers are replaced, so references to the old ones no longer reach this save. With the
    /// purchase text empty, NeedsMonthlyReset stays false until a new purchase time is stored.
    /// </summary>
    public void ResetForNewMonth()
    {
        isSeasonPassPurchased = false;
        totalPassPoint = 0;
        dailyIndex = 0;
        weeklyIndex = 0;
        seasonIndex = 0;
        resettableSeasonPassProgressData = new();
        permanentSeasonPassProgressData = new();
        claimedNormalRewardIndexes = new();
        claimedPremiumRewardIndexes = new();
        purchasedAtLocalIso = "";
    }

    public void MarkRewardClaimed(int stepIndex, SeasonPassMissionType lane)
    {
        // Also absorbs the -1 that GetMaxClaimableRewardStepIndex returns when no step is reached.
        if (stepIndex < 0) return;
        // Any lane other than Premium goes to the normal list. The assignment stores a newly made
        // list in its field, so the Add below reaches the saved data.
        var list = lane == SeasonPassMissionType.Premium
            ? claimedPremiumRewardIndexes ??= new()
            : claimedNormalRewardIndexes ??= new();
        if (!list.Contains(stepIndex)) list.Add(stepIndex);
    }
}

/// <summary>Text form of a season-pass entry, its category as the value's name.</summary>
public sealed class SeasonPassProgressEntryDto
{
    public string? missionId;
    public string? resetCategory;
    public int goalCount;
    public int currentCount;
    public bool isCompleted;
    public bool isRewardClaimed;
    public int passPoint;

    /// <summary>
    /// Writes the category by name, so renumbering the enum leaves stored texts valid, while
    /// renaming a value makes ToModel read the old name as None.
    /// </summary>
    public static SeasonPassProgressEntryDto? FromModel(SeasonPassProgressEntry? e) => e == null ? null : new()
    {
        missionId = e.missionId,
        resetCategory = e.resetCategory.ToString(),
        goalCount = e.goalCount,
        currentCount = e.currentCount,
        isCompleted = e.isCompleted,
        isRewardClaimed = e.isRewardClaimed,
        passPoint = e.passPoint,
    };

    /// <summary>
    /// The name must match in letter case. A missing or unknown one becomes None, and a Reset for
    /// another category then passes the entry by.
    /// </summary>
    public SeasonPassProgressEntry ToModel() => new()
    {
        missionId = missionId,
        resetCategory = !string.IsNullOrEmpty(resetCategory)
                        && Enum.TryParse<MissionResetCategory>(resetCategory, ignoreCase: false, out var c)
            ? c
            : MissionResetCategory.None,
        goalCount = goalCount,
        currentCount = currentCount,
        isCompleted = isCompleted,
        isRewardClaimed = isRewardClaimed,
        passPoint = passPoint,
    };

    /// <summary>
    /// A null entry stays null at its position, and a null list becomes an empty one; ToEntries
    /// does the same on the way back.
    /// </summary>
    internal static List<SeasonPassProgressEntryDto?> FromEntries(List<SeasonPassProgressEntry?>? entries) =>
        entries == null ? new() : entries.Select(FromModel).ToList();

    internal static List<SeasonPassProgressEntry?> ToEntries(List<SeasonPassProgressEntryDto?>? dtos) =>
        dtos == null ? new() : dtos.Select(d => d?.ToModel()).ToList();
}

public sealed class ResettableSeasonPassProgressDataDto
{
    public List<SeasonPassProgressEntryDto?> entries = new();

    public static ResettableSeasonPassProgressDataDto? FromModel(ResettableSeasonPassProgressData? c) =>
        c == null ? null : new() { entries = SeasonPassProgressEntryDto.FromEntries(c.entries) };

    public ResettableSeasonPassProgressData ToModel()
    {
        var model = new ResettableSeasonPassProgressData { entries = SeasonPassProgressEntryDto.ToEntries(entries) };
        // The initializer replaced the list behind the map's back, so the map is filled here
        // before the model is handed out.
        model.RebuildMap();
        return model;
    }
}

public sealed class PermanentSeasonPassProgressDataDto
{
    public int currentStepIndex;
    public List<SeasonPassProgressEntryDto?> entries = new();

    /// <summary>
    /// Carries the step and the list only; the map is left out because ToModel builds it again.
    /// </summary>
    public static PermanentSeasonPassProgressDataDto? FromModel(PermanentSeasonPassProgressData? c) =>
        c == null ? null : new() { currentStepIndex = c.currentStepIndex, entries = SeasonPassProgressEntryDto.FromEntries(c.entries) };

    public PermanentSeasonPassProgressData ToModel()
    {
        var model = new PermanentSeasonPassProgressData
        {
            currentStepIndex = currentStepIndex,
            entries = SeasonPassProgressEntryDto.ToEntries(entries),
        };
        // Needed for the same reason as in the resettable form: without it TryGet would find none
        // of the loaded missions.
        model.RebuildMap();
        return model;
    }
}
