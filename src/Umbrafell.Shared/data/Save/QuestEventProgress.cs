using System.Globalization;

namespace Umbrafell.Data;

/// <summary>One quest mission's progress.</summary>
public sealed class QuestProgressEntry
{
    public string missionId = "";
    public bool isCompleted;
    public int currentCount;
    public int goalCount;
    public MissionResetCategory resetCategory;
    public bool isRewardClaimed;

    public QuestProgressEntry() { }

    public QuestProgressEntry(string missionId, int goalCount, MissionResetCategory resetCategory)
    {
        this.missionId = missionId;
        this.goalCount = goalCount;
        this.resetCategory = resetCategory;
    }

    public QuestProgressEntry(QuestProgressEntry other)
    {
        missionId = other.missionId;
        isCompleted = other.isCompleted;
        currentCount = other.currentCount;
        goalCount = other.goalCount;
        resetCategory = other.resetCategory;
        isRewardClaimed = other.isRewardClaimed;
    }

    public QuestProgressEntry DeepCopy() => new(this);
}

/// <summary>Daily, weekly and monthly quests together, told apart by their reset category.</summary>
public sealed class ResettableQuestProgressData
{
    public List<QuestProgressEntry> entries = new();

    public ResettableQuestProgressData() { }

    public ResettableQuestProgressData(ResettableQuestProgressData? other) =>
        entries = QuestEntries.CopyPresent(other?.entries);

    public ResettableQuestProgressData DeepCopy() => new(this);

    /// <summary>The entry of the id with its goal raised to the larger one; created when missing.</summary>
    public QuestProgressEntry GetOrCreate(string missionId, int goalCount, MissionResetCategory resetCategory) =>
        QuestEntries.GetOrCreate(entries ??= new(), missionId, goalCount, resetCategory);

    public QuestProgressEntry GetOrCreate(string missionId, int goalCount, string? resetCategory) =>
        GetOrCreate(missionId, goalCount, ParseResetCategory(resetCategory));

    /// <summary>A category name in any letter case or its number; anything else is <c>None</c>.</summary>
    public static MissionResetCategory ParseResetCategory(string? text)
    {
        if (string.IsNullOrEmpty(text)) return MissionResetCategory.None;
        return Enum.TryParse<MissionResetCategory>(text.Trim(), ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : MissionResetCategory.None;
    }

    public QuestProgressEntry? TryGet(string missionId) => QuestEntries.Find(entries ??= new(), missionId);

    public void Reset(MissionResetCategory resetCategory) =>
        (entries ??= new()).RemoveAll(e => e != null && e.resetCategory == resetCategory);

    public void ClearAll() => (entries ??= new()).Clear();

    public IReadOnlyList<QuestProgressEntry> GetAll() => (entries ??= new()).AsReadOnly();
}

/// <summary>The current step of the progress-quest chain and the quests of that step.</summary>
public sealed class ProcessQuestProgressData
{
    public int currentStepIndex;
    public List<QuestProgressEntry> entries = new();

    public ProcessQuestProgressData() { }

    public ProcessQuestProgressData(ProcessQuestProgressData? other)
    {
        if (other == null) return;
        currentStepIndex = other.currentStepIndex;
        entries = QuestEntries.CopyPresent(other.entries);
    }

    public ProcessQuestProgressData DeepCopy() => new(this);

    public QuestProgressEntry GetOrCreate(string missionId, int goalCount) =>
        QuestEntries.GetOrCreate(entries ??= new(), missionId, goalCount, MissionResetCategory.None);

    public QuestProgressEntry? TryGet(string missionId) => QuestEntries.Find(entries ??= new(), missionId);

    public void ResetStep(int newIndex)
    {
        currentStepIndex = newIndex;
        (entries ??= new()).Clear();
    }

    public void ClearAll() => (entries ??= new()).Clear();
}

static class QuestEntries
{
    public static List<QuestProgressEntry> CopyPresent(List<QuestProgressEntry>? source) =>
        source == null ? new() : source.Where(e => e != null).Select(e => e.DeepCopy()).ToList();

    public static QuestProgressEntry? Find(List<QuestProgressEntry> entries, string missionId)
    {
        foreach (var e in entries)
            if (e != null && string.Equals(e.missionId, missionId, StringComparison.Ordinal))
                return e;
        return null;
    }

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

public enum EventDisplayState
{
    Upcoming = 0,
    Ongoing = 1,
    Ended = 2,
    Expired = 3,
}

/// <summary>One event mission within one start window; identified by its id together with its start text.</summary>
public sealed class EventProgressEntry
{
    static readonly DateTime UnreadableStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string missionId = "";
    public int currentCount;
    public List<int> claimedStepIndexes = new();
    public string startDateTimeString = "";
    public int durationDays = 1;

    public EventProgressEntry() { }

    public EventProgressEntry(string missionId, DateTime startTime, int duration)
    {
        this.missionId = missionId;
        startDateTimeString = EventTime.RoundTrip(startTime);
        durationDays = Math.Max(1, duration);
    }

    public EventProgressEntry(EventProgressEntry other)
    {
        missionId = other.missionId;
        currentCount = other.currentCount;
        claimedStepIndexes = other.claimedStepIndexes == null ? new() : new List<int>(other.claimedStepIndexes);
        startDateTimeString = other.startDateTimeString;
        durationDays = other.durationDays;
    }

    public EventProgressEntry DeepCopy() => new(this);

    public bool HasValidStart => TryParseStart(out _);

    /// <summary>The parsed start (device local when the text carries a zone); 1970-01-01 UTC when unreadable.</summary>
    public DateTime StartDateTime => TryParseStart(out var start) ? start : UnreadableStart;

    bool TryParseStart(out DateTime start)
    {
        start = default;
        // The stored text is a round-trip form; reading it must not depend on the device's language.
        return !string.IsNullOrEmpty(startDateTimeString)
               && DateTime.TryParse(startDateTimeString, CultureInfo.InvariantCulture, DateTimeStyles.None, out start);
    }

    /// <summary>
    /// The window plus one grace day has passed. Start and now are compared as instants, so a UTC now and a
    /// local now give the same answer (a value of unspecified kind counts as UTC, as the display state does).
    /// </summary>
    public bool IsExpired(DateTime now)
    {
        if (!TryParseStart(out var start)) return true;
        return EventTime.ToUtc(now) >= EventTime.ToUtc(start).AddDays(durationDays + 1);
    }

    public bool HasClaimed(int stepIndex) => (claimedStepIndexes ??= new()).Contains(stepIndex);

    public bool CanClaim(int stepIndex, RewardStep[]? rewardSteps) =>
        rewardSteps != null
        && stepIndex >= 0 && stepIndex < rewardSteps.Length
        && rewardSteps[stepIndex] != null
        && currentCount >= rewardSteps[stepIndex].requiredCount
        && !HasClaimed(stepIndex);

    public bool TryMarkClaimed(int stepIndex, RewardStep[]? rewardSteps)
    {
        if (!CanClaim(stepIndex, rewardSteps)) return false;
        claimedStepIndexes.Add(stepIndex);
        return true;
    }

    public EventDisplayState GetDisplayState(DateTime now)
    {
        if (!TryParseStart(out var start)) return EventDisplayState.Expired;
        var startDay = EventTime.ToLocal(start).Date;
        var today = EventTime.ToLocal(now).Date;
        var endDay = startDay.AddDays(durationDays);
        if (today == startDay.AddDays(-1)) return EventDisplayState.Upcoming;
        if (startDay <= today && today < endDay) return EventDisplayState.Ongoing;
        if (endDay <= today && today < endDay.AddDays(1)) return EventDisplayState.Ended;
        return EventDisplayState.Expired;
    }
}

public sealed class ResettableEventProgressData
{
    public List<EventProgressEntry> entries = new();

    public ResettableEventProgressData() { }

    public ResettableEventProgressData(ResettableEventProgressData? other)
    {
        if (other?.entries == null) return;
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
        if (!created) entry.durationDays = Math.Max(entry.durationDays, durationDays);
        return entry;
    }

    /// <summary>Merges one event state the server reported; never lowers a count or duration nor drops a claim.</summary>
    public EventProgressEntry? UpsertFromServer(string missionId, DateTime startUtc, int durationDays, int? currentCount,
        IReadOnlyList<int>? claimed, DateTime nowUtc)
    {
        if (string.IsNullOrEmpty(missionId)) return null;
        var (entry, _) = FindOrAppend(missionId, startUtc, durationDays, nowUtc);
        if (currentCount.HasValue)
            entry.currentCount = Math.Max(entry.currentCount, currentCount.Value);
        if (claimed is { Count: > 0 })
        {
            entry.claimedStepIndexes ??= new();
            foreach (var index in claimed)
                if (!entry.claimedStepIndexes.Contains(index))
                    entry.claimedStepIndexes.Add(index);
        }
        entry.durationDays = Math.Max(entry.durationDays, durationDays);
        return entry;
    }

    (EventProgressEntry Entry, bool Created) FindOrAppend(string missionId, DateTime start, int durationDays, DateTime nowUtc)
    {
        var entry = FindLatestActive(missionId, nowUtc);
        if (entry != null && OverlapWindow(entry, start, durationDays)) return (entry, false);
        entry = FindByExactKey(missionId, EventTime.RoundTrip(start));
        if (entry != null) return (entry, false);
        entry = new EventProgressEntry(missionId, start, durationDays);
        entries.Add(entry);
        return (entry, true);
    }

    public void RemoveExpired(DateTime nowUtc) => (entries ??= new()).RemoveAll(e => e == null || e.IsExpired(nowUtc));
}

/// <summary>Date-time kind rules shared by the mission progress records.</summary>
static class EventTime
{
    public static string RoundTrip(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A local value as the instant it names; UTC and unspecified values by their clock reading.</summary>
    public static DateTime ToUtc(DateTime value) => value.Kind == DateTimeKind.Local
        ? value.ToUniversalTime()
        : new DateTime(value.Ticks, DateTimeKind.Utc);

    /// <summary>UTC and unspecified values into device local time; a local value unchanged.</summary>
    public static DateTime ToLocal(DateTime value) => value.Kind == DateTimeKind.Local ? value : value.ToLocalTime();
}
