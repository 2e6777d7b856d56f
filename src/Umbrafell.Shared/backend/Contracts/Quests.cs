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
    public List<QuestEntry> Entries { get; init; } = [];
}

public sealed record QuestProgress
{
    public QuestEntries Resettable { get; init; } = new();
    public QuestEntries Permanent { get; init; } = new();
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
    public QuestProgress Progress { get; init; } = new();
    public long SaveVersion { get; init; }
    public int ProcessStepIndex { get; init; }
}

public static class QuestRoutes
{
    public const string Sync = "/v1/quest/sync";
}
