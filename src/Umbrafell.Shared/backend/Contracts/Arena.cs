/*
 * Defines what the device and the server exchange over the arena routes: paths, codes, request
 * bodies and replies, with small repairs for replies that hold opponents' decks. A fight runs
 * through three calls: the candidates reply gives a BatchId, PrepareRequest sends a BatchId with
 * the chosen defender, and the prepare reply brings a Token, which ReportRequest has a field for
 * along with the result. Reading JSON doesn't run Normalize, so code that receives candidates or a
 * defender block must call it before relying on non-null parts or five slots. The other records
 * only carry data.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Arena;

/// <summary>The arena routes under the server's base address.</summary>
public static class ArenaRoutes
{
    /// <summary>
    /// Constants are copied into the code that uses them at compile time, so after changing a path
    /// both the device and the server have to be rebuilt to agree on it.
    /// </summary>
    public const string Candidates = "/v1/arena/candidates";
    public const string Prepare = "/v1/arena/prepare";
    public const string Report = "/v1/arena/report";
    public const string ConfirmDefence = "/v1/arena/defence/confirm";
    public const string SyncDefenceLogin = "/v1/arena/defence/sync-login";
    public const string Logs = "/v1/arena/logs";
    public const string TenWinStatus = "/v1/arena/tenwin/status";
    public const string TenWinClaim = "/v1/arena/tenwin/claim";
    public const string WeeklyStatus = "/v1/arena/weekly/status";
    public const string WeeklyClaim = "/v1/arena/weekly/claim";
    public const string LeaderboardTop = "/v1/arena/leaderboard/top";
}

/// <summary>The refusal codes of the arena routes.</summary>
public static class ArenaErrors
{
    public const string RefreshCooldown = "RefreshCooldown";
    public const string NotEnoughArenaKey = "NotEnoughArenaKey";
    public const string SelfTarget = "SelfTarget";
    public const string UnitsNotFound = "UnitsNotFound";
    public const string AlreadyAttackedInBatch = "AlreadyAttackedInBatch";
    public const string NotInCurrentBatch = "NotInCurrentBatch";
    public const string AlreadyActive = "AlreadyActive";
    public const string TokenNotFound = "TokenNotFound";
    public const string TokenExpired = "TokenExpired";
    public const string InvalidDungeonKey = "InvalidDungeonKey";
    public const string DuplicateUnits = "DuplicateUnits";
    public const string NotReady = "NotReady";
    /// <summary>
    /// Win and Lose name outcomes of a fight, though they stand among refusal codes. The Result
    /// fields of the report records are plain strings, so the compiler doesn't check them against
    /// these two.
    /// </summary>
    public const string Win = "Win";
    public const string Lose = "Lose";
}

/// <summary>
/// Body for the prepare route. OpId starts empty and nothing here fills it, so the sender has to
/// set it, as with the other operation requests below.
/// </summary>
public sealed record PrepareRequest : IOperationRequest
{
    public string OpId { get; set; } = "";
    public string DefenderId { get; set; } = "";
    public string BatchId { get; set; } = "";
    public bool Debug { get; set; }
}

/// <summary>
/// Body for the report route. It names no defender and no batch: the Token is the only field that
/// can tie the result to a prepared fight.
/// </summary>
public sealed record ReportRequest : IOperationRequest
{
    public string OpId { get; set; } = "";
    public string Token { get; set; } = "";
    public string Result { get; set; } = "";
    public bool Debug { get; set; }
}

/// <summary>Always five slots, null for an empty one.</summary>
public sealed record ConfirmDefenceDeckRequest : IOperationRequest
{
    public string OpId { get; set; } = "";
    public string DungeonKey { get; set; } = "";
    /// <summary>
    /// Starts as an empty list and isn't padded by this record, so the sender has to supply the
    /// five entries; ArenaSlots.Five brings a list to that form.
    /// </summary>
    public List<string?> UnitIds { get; set; } = [];
    public bool Debug { get; set; }
}

/// <summary>
/// Carries no deck, unlike ConfirmDefenceDeckRequest, so the units to refresh have to be found on
/// the receiving side.
/// </summary>
public sealed record DefenceSyncLoginRequest : IOperationRequest
{
    public string OpId { get; set; } = "";
    public bool Debug { get; set; }
}

public sealed record TenWinClaimRequest : IOperationRequest
{
    public string OpId { get; set; } = "";
    public bool Debug { get; set; }
}

/// <summary>
/// Names neither week nor tier; the claim reply states them in WeekId, TierId and WeeklyRewardId.
/// </summary>
public sealed record WeeklyRewardClaimRequest : IOperationRequest
{
    public string OpId { get; set; } = "";
    public bool Debug { get; set; }
}

/// <summary>One opponent as the server snapshotted their defence deck.</summary>
public sealed record Candidate
{
    /// <summary>
    /// The strings are nullable despite their defaults: a key missing from the JSON leaves the
    /// default, but an explicit null overwrites it. Normalize assigns to these properties, so they
    /// can't be init-only.
    /// </summary>
    public string? Uid { get; set; } = "";
    public string? PlayFabId { get; set; } = "";
    public string? Nickname { get; set; } = "";
    public string? ProfileUnit { get; set; } = "";
    public int Trophy { get; set; }
    public int Position { get; set; }
    public bool Attacked { get; set; }
    public string? DeckHash { get; set; } = "";
    public List<string?>? UnitIds { get; set; } = [];
    public string? SnapshotUpdatedAtUtc { get; set; } = "";
    [JsonConverter(typeof(SaveFieldsConverter<Dictionary<string, UnitSaveData?>>))]
    public Dictionary<string, UnitSaveData?>? Units { get; set; } = [];
    [JsonConverter(typeof(SaveFieldsConverter<Dictionary<string, EquipmentSaveData?>>))]
    public Dictionary<string, EquipmentSaveData?>? Equipments { get; set; } = [];

    /// <summary>Missing parts become empty ones, and the slots exactly five.</summary>
    public void Normalize()
    {
        Uid ??= "";
        PlayFabId ??= "";
        Nickname ??= "";
        ProfileUnit ??= "";
        DeckHash ??= "";
        SnapshotUpdatedAtUtc ??= "";
        // The result must be assigned back, because a null list can't be padded in place and comes
        // back as a new one.
        UnitIds = ArenaSlots.Five(UnitIds);
        // Only a missing map is replaced. Null values inside Units or Equipments stay, so a lookup
        // can succeed and still give null.
        Units ??= [];
        Equipments ??= [];
    }
}

/// <summary>
/// Holds the one rule for the size of a deck, used by both Candidate and DefenderBlock, so the two
/// can't drift apart.
/// </summary>
public static class ArenaSlots
{
    public const int Count = 5;

    /// <summary>The list padded with empty slots, or cut, to five entries; changed in place when there is one.</summary>
    public static List<string?> Five(List<string?>? ids)
    {
        // Order and inner gaps are kept, so a unit stays in its slot. Null gives five empty slots,
        // [a, null, b] becomes [a, null, b, null, null], and seven entries lose the last two
        // through RemoveRange(5, 2). A record copied with "with" shares its list with the source,
        // so padding one pads the other.
        ids ??= [];
        while (ids.Count < Count) ids.Add(null);
        if (ids.Count > Count) ids.RemoveRange(Count, ids.Count - Count);
        return ids;
    }
}

/// <summary>
/// Reply of the candidates route; BatchId identifies the list that a later PrepareRequest refers
/// to.
/// </summary>
public sealed record CandidatesResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; } = "";
    public string? ErrorDetail { get; set; } = "";
    public bool FromCache { get; set; }
    public int RemainingCooldownSec { get; set; }
    public string? BatchId { get; set; } = "";
    /// <summary>
    /// Null means the reply gave no trophy count, which differs from a count of 0. hasMyTrophy is
    /// true for 0 and false for null, while myTrophyValue is 0 in both cases, so check the first
    /// before trusting the second.
    /// </summary>
    public int? MyTrophy { get; set; }
    public List<Candidate?>? Candidates { get; set; } = [];
    public JsonElement? Diag { get; set; }

    /// <summary>
    /// These three are computed from other fields. Without JsonIgnore the serializer would write
    /// them as extra keys, since it includes read-only properties by default.
    /// </summary>
    [JsonIgnore] public bool hasMyTrophy => MyTrophy.HasValue;
    [JsonIgnore] public int myTrophyValue => MyTrophy ?? 0;
    /// <summary>
    /// Reflects the seconds at the time of the reply and doesn't count down by itself: 30 stays
    /// false until RemainingCooldownSec is set again. Zero and negative values both allow a
    /// refresh.
    /// </summary>
    [JsonIgnore] public bool CanRefreshNow => RemainingCooldownSec <= 0;

    /// <summary>
    /// Safe to run twice: the second pass finds nothing to change.
    /// </summary>
    public void Normalize()
    {
        Error ??= "";
        ErrorDetail ??= "";
        BatchId ??= "";
        Candidates ??= [];
        // Has to come before the loop, which dereferences each entry: [a, null, b] becomes [a, b].
        // The remaining candidates keep their order.
        Candidates.RemoveAll(c => c == null);
        foreach (var c in Candidates) c!.Normalize();
    }
}

/// <summary>
/// The opponent's deck inside a prepare reply, with the same deck fields as Candidate but without
/// trophy, batch state or snapshot details.
/// </summary>
public sealed record DefenderBlock
{
    public string? PlayFabId { get; set; } = "";
    public string? Nickname { get; set; } = "";
    public string? ProfileUnit { get; set; } = "";
    public List<string?>? UnitIds { get; set; } = [];
    [JsonConverter(typeof(SaveFieldsConverter<Dictionary<string, UnitSaveData?>>))]
    public Dictionary<string, UnitSaveData?>? Units { get; set; } = [];
    [JsonConverter(typeof(SaveFieldsConverter<Dictionary<string, EquipmentSaveData?>>))]
    public Dictionary<string, EquipmentSaveData?>? Equipments { get; set; } = [];

    /// <summary>
    /// PrepareResponse has no Normalize of its own, so the reader calls this on Defender after
    /// checking that it isn't null.
    /// </summary>
    public void Normalize()
    {
        PlayFabId ??= "";
        Nickname ??= "";
        ProfileUnit ??= "";
        UnitIds = ArenaSlots.Five(UnitIds);
        Units ??= [];
        Equipments ??= [];
    }
}

public sealed record PrepareResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; }
    public string? ErrorDetail { get; set; }
    public long SaveVersion { get; set; }
    public string? Token { get; set; }
    public string? ExpireAtUtc { get; set; }
    public int AttackerTrophy { get; set; }
    public int DefenderTrophy { get; set; }
    /// <summary>
    /// Null when the reply gives no new amount, so a reader can tell that from a real balance of 0.
    /// </summary>
    public int? NewArenaKey { get; set; }
    public DefenderBlock? Defender { get; set; }
    public JsonElement? Diag { get; set; }
}

public sealed record StatDelta
{
    public int Before { get; set; }
    public int After { get; set; }
}

/// <summary>
/// Delta is sent separately from the Before and After of each side, and nothing here ties the
/// numbers together. Attacker and Defender stay null when the reply leaves them out.
/// </summary>
public sealed record ReportResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; }
    public string? Result { get; set; }
    public int Delta { get; set; }
    public bool Capped { get; set; }
    public StatDelta? Attacker { get; set; }
    public StatDelta? Defender { get; set; }
    public long SaveVersion { get; set; }
}

public sealed record ConfirmDefenceDeckResponse
{
    public bool Ok { get; set; }
    public bool Dedup { get; set; }
    public bool Changed { get; set; }
    public long SaveVersion { get; set; }
    public string? Error { get; set; }
    public string? ErrorDetail { get; set; }
    public JsonElement? Diag { get; set; }
}

/// <summary>
/// Has no SaveVersion, unlike the reply to confirming a deck, so it can't tell the device which
/// save version it belongs to.
/// </summary>
public sealed record DefenceSyncLoginResponse
{
    public bool Ok { get; set; }
    public bool Dedup { get; set; }
    public bool Synced { get; set; }
    public string? Error { get; set; }
    public string? ErrorDetail { get; set; }
    public int SlotsCount { get; set; }
    public int RefreshedUnitCount { get; set; }
    public int MissingUnitKeptCount { get; set; }
    public int EquipmentCount { get; set; }
    public bool NicknameUpdated { get; set; }
    public bool ProfileUnitUpdated { get; set; }
    public JsonElement? Diag { get; set; }
}

/// <summary>One fight in a player's log, as the server writes it for that player.</summary>
public sealed record ArenaLogRow
{
    /// <summary>
    /// With the camelCase policy this becomes the key "timeUtc". Renaming a property here renames
    /// the key that the device looks up in its untyped rows.
    /// </summary>
    public string TimeUtc { get; set; } = "";
    public string OpponentId { get; set; } = "";
    public string Result { get; set; } = "";
    public int Delta { get; set; }
    public int Before { get; set; }
    public int After { get; set; }
    public string Reason { get; set; } = "";
    public string OpponentNickname { get; set; } = "";
    public string OpponentProfileUnit { get; set; } = "";
    [JsonConverter(typeof(SaveFieldsConverter<List<UnitSaveData>>))]
    public List<UnitSaveData> Units { get; set; } = [];
    public List<string?> UnitIds { get; set; } = [];
}

/// <summary>The device holds each row as plain JSON values and reads the keys it shows.</summary>
public sealed record LogsResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; } = "";
    public string? ErrorDetail { get; set; } = "";
    /// <summary>
    /// Ignoring case applies to properties, not to dictionary keys: each row keeps its keys exactly
    /// as sent, so "timeUtc" is found and "TimeUtc" isn't.
    /// </summary>
    public List<Dictionary<string, JsonElement>>? Attacks { get; set; } = [];
    public List<Dictionary<string, JsonElement>>? Defenses { get; set; } = [];
    public JsonElement? Diag { get; set; }
}

/// <summary>The server's side of <see cref="LogsResponse"/>: the same keys, written from typed rows.</summary>
public sealed record LogsReply
{
    public bool Ok { get; set; }
    public string Error { get; set; } = "";
    public string ErrorDetail { get; set; } = "";
    public List<ArenaLogRow> Attacks { get; set; } = [];
    public List<ArenaLogRow> Defenses { get; set; } = [];
    public JsonElement? Diag { get; set; }
}

/// <summary>One log row as the log tab shows it.</summary>
public sealed record ArenaLogViewData
{
    public string timeUtc { get; set; } = "";
    public string opponentId { get; set; } = "";
    public string result { get; set; } = "";
    public int delta { get; set; }
    public int before { get; set; }
    public int after { get; set; }
    public string reason { get; set; } = "";
    public string opponentNickname { get; set; } = "";
    public string opponentProfileUnit { get; set; } = "";
    [JsonConverter(typeof(SaveFieldsConverter<List<UnitSaveData>>))]
    public List<UnitSaveData> units { get; set; } = [];
}

public sealed record TenWinStatusResponse
{
    public bool Ok { get; set; }
    public int Wins { get; set; }
    public int Target { get; set; }
    /// <summary>
    /// Sent as its own value; nothing here derives it from Wins and Target, so the two have to be
    /// kept in step where the reply is built.
    /// </summary>
    public bool CanClaim { get; set; }
    public JsonElement? Diag { get; set; }
}

/// <summary>
/// Shared by the ten-win claim, the weekly preview and the weekly claim, so a changed field alters
/// all three replies.
/// </summary>
public sealed record WeeklyRewardItem
{
    public string ItemName { get; set; } = "";
    public int Count { get; set; }
    public string ItemType { get; set; } = "";
    public int Rank { get; set; }
}

public sealed record TenWinClaimResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; }
    public string? ErrorDetail { get; set; }
    public int Wins { get; set; }
    public long SaveVersion { get; set; }
    public List<WeeklyRewardItem>? Granted { get; set; } = [];
    public JsonElement? Diag { get; set; }
}

public sealed record WeeklyRewardPreview
{
    public string WeekId { get; set; } = "";
    public string TierId { get; set; } = "";
    public string WeeklyRewardId { get; set; } = "";
    public List<WeeklyRewardItem>? Rewards { get; set; }
}

public sealed record WeeklyRewardStatusResponse
{
    public bool Ok { get; set; }
    public bool CanClaim { get; set; }
    public string? Reason { get; set; }
    public bool JustReset { get; set; }
    public string? WeekId { get; set; }
    public string? NextResetUtcIso { get; set; }
    /// <summary>
    /// Can be null, and so can the Rewards inside it, so check both before listing items.
    /// </summary>
    public WeeklyRewardPreview? Preview { get; set; }
    public JsonElement? Diag { get; set; }
}

public sealed record WeeklyRewardClaimResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; }
    public string? ErrorDetail { get; set; }
    public long SaveVersion { get; set; }
    public string? WeekId { get; set; }
    public string? TierId { get; set; }
    public string? WeeklyRewardId { get; set; }
    /// <summary>
    /// Starts as null, whereas Granted in the ten-win reply starts as an empty list; a reader of
    /// this one needs a null check even when the key is missing.
    /// </summary>
    public List<WeeklyRewardItem>? Granted { get; set; }
    public JsonElement? Diag { get; set; }
}

public sealed record ArenaRankItem
{
    public string PlayFabId { get; set; } = "";
    public int Position { get; set; }
    public int Trophy { get; set; }
    public string Nickname { get; set; } = "";
    public string ProfileUnit { get; set; } = "";
}

/// <summary>
/// Nothing here sorts Items, and the list is null unless the reply fills it.
/// </summary>
public sealed record ArenaGetLeaderboardTopResponse
{
    public bool Ok { get; set; }
    public string? Error { get; set; }
    public string? ErrorDetail { get; set; }
    public List<ArenaRankItem>? Items { get; set; }
}
