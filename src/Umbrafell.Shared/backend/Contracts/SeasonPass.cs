namespace Umbrafell.Backend.Contracts;

/// <summary>The season pass's reply envelope; its refusals put the code in <see cref="ErrorCode"/>.</summary>
public sealed record SeasonPassEnvelope<T>
{
    public bool Ok { get; init; }
    public string ErrorCode { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public T? Data { get; init; }
}

public sealed record SeasonPassQuestSyncRequest
{
    public int TzOffsetMinutes { get; init; } = 540;
    public bool Force { get; init; }
}

public sealed record SeasonPassRewardSyncRequest
{
    public int TzOffsetMinutes { get; init; } = 540;
}

public sealed record SeasonPassActiveMission
{
    public string MissionId { get; init; } = "";
    public string MissionTypeName { get; init; } = "";
    public int GoalCount { get; init; }
    public int PassPoint { get; init; }
    /// <summary>The reset category as a number.</summary>
    public int ResetCategory { get; init; }
}

public sealed record SeasonPassActiveSets
{
    public List<SeasonPassActiveMission> Daily { get; init; } = [];
    public List<SeasonPassActiveMission> Weekly { get; init; } = [];
    public List<SeasonPassActiveMission> Seasonal { get; init; } = [];
}

public sealed record SeasonPassIndices
{
    public int DailyIndex { get; init; }
    public int WeeklyIndex { get; init; }
    public int SeasonIndex { get; init; }
}

public sealed record SeasonPassEntry
{
    public string MissionId { get; init; } = "";
    public int ResetCategory { get; init; }
    public int GoalCount { get; init; }
    public int CurrentCount { get; init; }
    public bool IsCompleted { get; init; }
    public bool IsRewardClaimed { get; init; }
    public int PassPoint { get; init; }
}

public sealed record SeasonPassEntries
{
    public List<SeasonPassEntry> Entries { get; init; } = [];
}

public sealed record SeasonPassQuestProgress
{
    public SeasonPassEntries Resettable { get; init; } = new();
    public SeasonPassEntries Permanent { get; init; } = new();
}

public sealed record SeasonPassQuestSyncData
{
    public long SaveVersion { get; init; }
    public bool DidServerResetDaily { get; init; }
    public bool DidServerResetWeekly { get; init; }
    public bool DidServerResetMonthly { get; init; }
    public string DayKeyUsed { get; init; } = "";
    public string WeekKeyUsed { get; init; } = "";
    public string MonthKeyUsed { get; init; } = "";
    public int PointsPerStep { get; init; }
    public int TotalPassPoint { get; init; }
    public int UnlockedStepIndex { get; init; }
    public SeasonPassIndices Indices { get; init; } = new();
    public SeasonPassActiveSets Active { get; init; } = new();
    public SeasonPassQuestProgress Progress { get; init; } = new();
}

public sealed record SeasonPassRewardProgress
{
    public int TotalPassPoint { get; init; }
    public bool IsSeasonPassPurchased { get; init; }
    public List<int> ClaimedNormal { get; init; } = [];
    public List<int> ClaimedPremium { get; init; } = [];
}

public sealed record SeasonPassReset
{
    public string NextResetUtc { get; init; } = "";
    public int TzOffsetMinutesUsed { get; init; }
    public string TzSource { get; init; } = "";
}

public sealed record SeasonPassResets
{
    public SeasonPassReset Daily { get; init; } = new();
    public SeasonPassReset Weekly { get; init; } = new();
    public SeasonPassReset Monthly { get; init; } = new();
}

public sealed record SeasonPassRewardSyncData
{
    public string ServerNowUtc { get; init; } = "";
    public bool DidServerReset { get; init; }
    public long SaveVersion { get; init; }
    public string PeriodKeyUsed { get; init; } = "";
    public string TableIdUsed { get; init; } = "";
    public string ParityUsed { get; init; } = "";
    public int PointsPerStep { get; init; }
    public int UnlockedStepIndex { get; init; }
    public SeasonPassRewardProgress Progress { get; init; } = new();
    public SeasonPassResets Resets { get; init; } = new();
    public string DoubleExpUntilUtcStr { get; init; } = "";
}

public static class SeasonPassRoutes
{
    public const string QuestSync = "/v1/seasonPass/quests/sync";
    public const string RewardSync = "/v1/seasonPass/rewards/sync";
}
