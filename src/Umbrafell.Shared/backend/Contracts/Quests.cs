namespace Umbrafell.Backend.Contracts;

/// <summary>Body of POST /v1/quest/sync.</summary>
public sealed record QuestSyncRequest
{
    public int TzOffsetMinutes { get; init; }
}

public sealed record QuestEntry
{
    public string MissionId { get; init; } = "";
    /// <summary>The reset category by name.</summary>
    public string ResetCategory { get; init; } = "";
    public int CurrentCount { get; init; }
    public int GoalCount { get; init; }
    public bool IsCompleted { get; init; }
    public bool IsRewardClaimed { get; init; }
}

public sealed record QuestEntries
{
    /// <summary>Null when the reply names the bucket but not its entries: the device's entries stay as they are.</summary>
    public List<QuestEntry>? Entries { get; init; }
}

public sealed record QuestProgress
{
    /// <summary>Null when the reply leaves that bucket as the device has it; an empty bucket empties it.</summary>
    public QuestEntries? Resettable { get; init; }
    public QuestEntries? Permanent { get; init; }
}

public sealed record QuestSyncReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string Detail { get; init; } = "";
    public bool DidServerResetDaily { get; init; }
    public bool DidServerResetWeekly { get; init; }
    public bool DidServerResetMonthly { get; init; }
    public string DayKeyUsed { get; init; } = "";
    public string WeekKeyUsed { get; init; } = "";
    public string MonthKeyUsed { get; init; } = "";
    public QuestProgress? Progress { get; init; }
    public long SaveVersion { get; init; }
    public int ProcessStepIndex { get; init; }
}

/// <summary>One mission's delta in a progress batch.</summary>
public sealed record QuestProgressItem
{
    public string MissionId { get; init; } = "";
    public int Delta { get; init; }
}

/// <summary>Body of POST /v1/quest/progressBatch; the event id makes a resent batch count once.</summary>
public sealed record QuestProgressBatchRequest
{
    public string UniqueEventId { get; init; } = "";
    public List<QuestProgressItem>? Items { get; init; }
    public int TzOffsetMinutes { get; init; }
}

public sealed record QuestProgressResult
{
    public bool Ok { get; init; }
    public string MissionId { get; init; } = "";
    public int DeltaApplied { get; init; }
    public int CurrentCount { get; init; }
    public int GoalCount { get; init; }
    public bool IsCompleted { get; init; }
    public bool Dedup { get; init; }
    public int DedupSkipped { get; init; }
}

public sealed record QuestProgressBatchReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string Detail { get; init; } = "";
    /// <summary>The whole batch had been applied before; the entries tell the counts as they stand.</summary>
    public bool Dedup { get; init; }
    public string UniqueEventId { get; init; } = "";
    public List<QuestProgressResult>? Entries { get; init; }
    /// <summary>Older replies carried the entries under this name; read when <see cref="Entries"/> is missing.</summary>
    public List<QuestProgressResult>? Results { get; init; }
    public QuestProgress? Progress { get; init; }
    /// <summary>Absent reads as 0, a valid step; only a negative one means the reply carries no step.</summary>
    public int ProcessStepIndex { get; init; }
    public long SaveVersion { get; init; }
    public List<string>? ResetCategories { get; init; }
}

/// <summary>Body of POST /v1/quest/claim.</summary>
public sealed record QuestClaimRequest
{
    public string MissionId { get; init; } = "";
    public int TzOffsetMinutes { get; init; }
}

public sealed record QuestGrantedItem
{
    public string ItemType { get; init; } = "";
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
    public int Rank { get; init; }
    public string EquipmentSet { get; init; } = "";
}

public sealed record QuestClaimReply
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string Detail { get; init; } = "";
    /// <summary>The quest had been claimed before: nothing is granted again.</summary>
    public bool Dedup { get; init; }
    public long SaveVersion { get; init; }
    public List<QuestGrantedItem>? Granted { get; init; }
    public QuestProgress? Progress { get; init; }
    public string DoubleExpUntilUtcStr { get; init; } = "";
    public bool DidCategoryReset { get; init; }
    public string ResetCategory { get; init; } = "";
    /// <summary>Absent reads as 0, a valid step; only a negative one means the reply carries no step.</summary>
    public int ProcessStepIndex { get; init; }
    public List<string>? ResetCategories { get; init; }
    public bool DidAdvanceProcessStep { get; init; }
}

public static class QuestErrors
{
    public const string NotReached = "NotReached";
    public const string NotActive = "NotActive";
}

public static class QuestRoutes
{
    public const string Sync = "/v1/quest/sync";
    public const string ProgressBatch = "/v1/quest/progressBatch";
    public const string Claim = "/v1/quest/claim";
}
