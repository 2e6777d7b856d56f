using System.Globalization;

namespace Umbrafell.Data;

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
