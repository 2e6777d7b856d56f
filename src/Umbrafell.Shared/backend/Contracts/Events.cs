namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/event/sync.</summary>
public sealed record EventSyncRequest
{
    public int TzOffsetMinutes { get; init; }
}

public sealed record EventWindow
{
    public string StartUtcIso { get; init; } = "";
    public string EndUtcIso { get; init; } = "";
    public string StartUtc { get; init; } = "";
    public string EndUtc { get; init; } = "";
    public int TzOffsetMinutesUsed { get; init; }
}

public sealed record EventItemProgress
{
    public int CurrentCount { get; init; }
    public int FinalRequired { get; init; }
    public List<int> Claimed { get; init; } = [];
}

public sealed record EventItem
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public string MissionTypeName { get; init; } = "";
    public string StartUtc { get; init; } = "";
    public string EndUtc { get; init; } = "";
    public int DurationDays { get; init; }
    public int CurrentCount { get; init; }
    public List<int> ClaimedStepIndexes { get; init; } = [];
    /// <summary>"Upcoming", "Ongoing", "Ended" or "Expired".</summary>
    public string DisplayState { get; init; } = "";
    public int FinalRequired { get; init; }
    public int TzOffsetMinutes { get; init; }
    public string StartDay { get; init; } = "";
    public string State { get; init; } = "";
    public EventWindow Window { get; init; } = new();
    public EventItemProgress Progress { get; init; } = new();
}

public sealed record EventSyncReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    public string ServerNowUtc { get; init; } = "";
    public List<EventItem> Items { get; init; } = [];
}

public static class EventRoutes
{
    public const string Sync = "/v1/event/sync";
}
