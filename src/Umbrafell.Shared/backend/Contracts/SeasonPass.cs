/*
 * Defines the season pass calls for syncing missions and rewards, sending progress, and claiming a
 * mission or a step. Each answer is meant to travel in SeasonPassEnvelope<T>, with one of the Data
 * records as T. Missions yield pass points, points unlock steps, and steps are claimed by lane,
 * which is why the point total and the unlocked step recur across the replies. The mission claim
 * returns the same indices, active sets and progress as the sync, so the caller can refresh its
 * view without a second call. SeasonPassErrors decides whether a refused progress batch is kept
 * for another try.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>The season pass's reply envelope; its refusals put the code in <see cref="ErrorCode"/>.</summary>
public sealed record SeasonPassEnvelope<T>
{
    /// <summary>
    /// Check this before Data, which is null for a refusal when T is a reference type.
    /// </summary>
    public bool Ok { get; init; }
    public string ErrorCode { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public T? Data { get; init; }
}

public sealed record SeasonPassQuestSyncRequest
{
    /// <summary>
    /// A body without an offset is read as 540 minutes, nine hours, where the ordinary quest
    /// requests fall back to 0. The other season pass requests use the same default, so change them
    /// together.
    /// </summary>
    public int TzOffsetMinutes { get; init; } = 540;
    public bool Force { get; init; }
}

public sealed record SeasonPassRewardSyncRequest
{
    public int TzOffsetMinutes { get; init; } = 540;
}

/// <summary>
/// Describes what a mission asks for and pays; the player's counts are in SeasonPassEntry, joined
/// to it by MissionId.
/// </summary>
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
    /// <summary>
    /// A number here, while the ordinary QuestEntry sends its category as a name, so the two cannot
    /// be compared directly.
    /// </summary>
    public int ResetCategory { get; init; }
    public int GoalCount { get; init; }
    public int CurrentCount { get; init; }
    /// <summary>
    /// Completion and claiming are separate states: a mission that has reached its goal but is
    /// unclaimed has this true and the next flag false.
    /// </summary>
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
    /// <summary>
    /// Both buckets default to an empty object, so a missing bucket cannot be told from an emptied
    /// one. In the ordinary QuestProgress a null bucket means that the device keeps what it has;
    /// that rule cannot be carried over here.
    /// </summary>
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
    /// <summary>
    /// Claims are listed per lane, so claiming a step in one lane leaves it open in the other.
    /// </summary>
    public List<int> ClaimedNormal { get; init; } = [];
    public List<int> ClaimedPremium { get; init; } = [];
}

public sealed record SeasonPassReset
{
    public string NextResetUtc { get; init; } = "";
    /// <summary>
    /// Sent with each reset because the next reset time depends on the offset it was worked out
    /// with.
    /// </summary>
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

/// <summary>One mission's delta in a progress batch; the event id makes a resent event count once.</summary>
public sealed record SeasonPassProgressEvent
{
    public string MissionId { get; init; } = "";
    public int Delta { get; init; }
    /// <summary>
    /// Dedup works per event, where the ordinary quest batch has one id for the whole batch. A
    /// resend must keep each event's id: if two of three events were counted before, the third
    /// still counts. A fresh id would make an old delta count again.
    /// </summary>
    public string UniqueEventId { get; init; } = "";
}

public sealed record SeasonPassProgressBatchRequest
{
    public int TzOffsetMinutes { get; init; } = 540;
    /// <summary>
    /// Null when the body leaves it out, which differs from an empty list, so a reader must handle
    /// both.
    /// </summary>
    public List<SeasonPassProgressEvent>? Events { get; init; }
}

public sealed record SeasonPassProgressResult
{
    public string MissionId { get; init; } = "";
    public bool Ok { get; init; }
    /// <summary>Nothing counted: the mission is not active, done or claimed.</summary>
    public bool Skipped { get; init; }
    /// <summary>This event had been counted before.</summary>
    public bool Dedup { get; init; }
    /// <summary>
    /// Can differ from the delta that was sent, so update a local count from CurrentCount and not
    /// by adding the request's delta.
    /// </summary>
    public int DeltaApplied { get; init; }
    public int CurrentCount { get; init; }
    public int GoalCount { get; init; }
    public bool IsCompleted { get; init; }
    public string Reason { get; init; } = "";
}

public sealed record SeasonPassProgressBatchData
{
    public long SaveVersion { get; init; }
    public int PointsPerStep { get; init; }
    public int TotalPassPoint { get; init; }
    public int UnlockedStepIndex { get; init; }
    public List<SeasonPassProgressResult> Results { get; init; } = [];
}

public sealed record SeasonPassClaimMissionRequest
{
    public int TzOffsetMinutes { get; init; } = 540;
    public string MissionId { get; init; } = "";
}

public sealed record SeasonPassClaimMissionData
{
    public long SaveVersion { get; init; }
    public string MissionId { get; init; } = "";
    /// <summary>
    /// True for a repeated claim of the same mission; read the totals as they stand instead of
    /// adding the granted points once more.
    /// </summary>
    public bool Dedup { get; init; }
    public int PassPointGranted { get; init; }
    public int TotalPassPoint { get; init; }
    public int PointsPerStep { get; init; }
    public int UnlockedStepIndex { get; init; }
    public SeasonPassIndices Indices { get; init; } = new();
    public SeasonPassActiveSets Active { get; init; } = new();
    public SeasonPassQuestProgress Progress { get; init; } = new();
    /// <summary>The seasonal set moved on because its last mission was claimed.</summary>
    public bool AdvancedSeasonIndex { get; init; }
}

public sealed record SeasonPassClaimStepRequest
{
    public int TzOffsetMinutes { get; init; } = 540;
    /// <summary>
    /// Defaults to -1 because 0 is a valid step: a body that forgets the index must not claim step
    /// 0.
    /// </summary>
    public int StepIndex { get; init; } = -1;
    /// <summary>The lane: 0 normal, 1 premium.</summary>
    public int MissionType { get; init; }
}

public sealed record SeasonPassClaimStepData
{
    public bool Dedup { get; init; }
    public long SaveVersion { get; init; }
    public string PeriodKeyUsed { get; init; } = "";
    public string TableIdUsed { get; init; } = "";
    public string ParityUsed { get; init; } = "";
    public int PointsPerStep { get; init; }
    public int UnlockedStepIndex { get; init; }
    public SeasonPassRewardProgress Progress { get; init; } = new();
    /// <summary>
    /// Uses the quest claim's item record, so a change to QuestGrantedItem changes this reply too.
    /// </summary>
    public List<QuestGrantedItem> Granted { get; init; } = [];
    public string DoubleExpUntilUtcStr { get; init; } = "";
}

public static class SeasonPassErrors
{
    public const string StepLocked = "StepLocked";
    public const string NotReached = "NotReached";
    public const string NotActive = "NotActive";
    public const string PremiumRequired = "PremiumRequired";

    /// <summary>Codes of a progress batch that keep it owed; any other refusal drops it.</summary>
    public static readonly IReadOnlySet<string> Retryable = new HashSet<string>(StringComparer.Ordinal)
    {
        "Timeout", "RequestTimeout", "GatewayTimeout", "ServerBusy", "ServiceUnavailable", "InternalError", "TemporaryError",
        "RateLimited", "DataUpdateRateExceeded",
    };
}

public static class SeasonPassRoutes
{
    public const string QuestSync = "/v1/seasonPass/quests/sync";
    public const string ProgressBatch = "/v1/seasonPass/quests/progressBatch";
    public const string ClaimMission = "/v1/seasonPass/quests/claimMission";
    public const string RewardSync = "/v1/seasonPass/rewards/sync";
    public const string ClaimStep = "/v1/seasonPass/rewards/claimStep";
}
