namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/event/sync.</summary>
public sealed record EventSyncRequest
{
    public int TzOffsetMinutes { get; init; }
}

public sealed record EventPeriod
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
    /// <summary>Null when the reply leaves it out: a sync item then names its claims beside the progress.</summary>
    public List<int>? Claimed { get; init; }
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
    public EventPeriod Window { get; init; } = new();
    /// <summary>Null when the reply leaves it out: the item's own count and claims are read instead.</summary>
    public EventItemProgress? Progress { get; init; }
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

/// <summary>Body of POST /v1/event/progress: points earned once, under an id kept across every resend.</summary>
public sealed record EventProgressRequest
{
    public string EventId { get; init; } = "";
    public int Delta { get; init; }
    public string UniqueEventId { get; init; } = "";
    public int TzOffsetMinutes { get; init; }
}

public sealed record EventEntryOut
{
    public string MissionId { get; init; } = "";
    public int CurrentCount { get; init; }
    public List<int> ClaimedStepIndexes { get; init; } = [];
    public string StartUtcIso { get; init; } = "";
    public int DurationDays { get; init; }
}

public sealed record EventHeader
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public int DurationDays { get; init; }
}

public sealed record EventProgressData
{
    public string MissionId { get; init; } = "";
    public int CurrentCount { get; init; }
    public int FinalRequired { get; init; }
    public int DeltaApplied { get; init; }
    public bool IsCompleted { get; init; }
}

public sealed record EventProgressReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    public bool Dedup { get; init; }
    public string MissionId { get; init; } = "";
    public EventPeriod? Window { get; init; }
    public EventEntryOut? Entry { get; init; }
    public EventHeader? Ev { get; init; }
    public EventProgressData? Data { get; init; }
}

/// <summary>Body of POST /v1/event/claimStep: one step of one window.</summary>
public sealed record EventClaimStepRequest
{
    public string EventId { get; init; } = "";
    public int StepIndex { get; init; }
    public string StartUtcIso { get; init; } = "";
    public int TzOffsetMinutes { get; init; }
}

public sealed record EventGrantedItem
{
    public string ItemType { get; init; } = "";
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
    public int Rank { get; init; }
    public string EquipmentSet { get; init; } = "";
}

public sealed record EventClaimStepReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public long SaveVersion { get; init; }
    /// <summary>The step had been granted before: nothing is granted again.</summary>
    public bool Dedup { get; init; }
    public EventPeriod? Window { get; init; }
    public EventHeader? Ev { get; init; }
    public EventItemProgress? Progress { get; init; }
    public string DoubleExpUntilUtcStr { get; init; } = "";
    public List<EventGrantedItem>? Granted { get; init; }
}

public static class EventErrors
{
    /// <summary>Points for an event outside its running window.</summary>
    public const string EventNotActive = "EventNotActive";
    /// <summary>A claim for a window that is neither the running one nor the one just ended.</summary>
    public const string WindowMismatch = "WindowMismatch";
    public const string NotReached = "NotReached";
    /// <summary>A server fault the device should try again.</summary>
    public const string TxAborted = "TxAborted";
}

public static class EventRoutes
{
    public const string Sync = "/v1/event/sync";
    public const string Progress = "/v1/event/progress";
    public const string ClaimStep = "/v1/event/claimStep";
}
