/*
 * Carries the mailbox's data between JSON and C# as init-only records, plus the string constants
 * that name its operations and states. A news body that parses as NewsBodyPayload gives a NewsKey,
 * which finds a NewsRewardNode in NewsRewardTable; the node's preset names then lead to reward
 * lists in that same table. Personal and custom mails bring their reward lines with them instead.
 * Claims and archives go out as small request records and come back as replies with an Ok flag and
 * an Error text.
 */
using System.Text.Json.Serialization;

namespace Umbrafell.Backend.Contracts;

// The mailbox's wire: the platform's title news, the "NewsRewardTable" title data and the mail cloud functions.
// Keys are camelCase except where the title-data document spells them with a capital.

public sealed record TitleNewsRequest
{
    /// <summary>
    /// A plain int cannot say "not set": a request built without it carries 0, so the caller has to
    /// fill it.
    /// </summary>
    public int Count { get; init; }
}

public sealed record TitleNewsItemWire
{
    public string NewsId { get; init; } = "";
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    /// <summary>
    /// Times stay text throughout these records, so a malformed one does not fail the whole reply;
    /// whoever reads it does the parsing and must handle the empty default.
    /// </summary>
    public string TimestampUtc { get; init; } = "";
}

public sealed record TitleNewsData
{
    public List<TitleNewsItemWire> News { get; init; } = [];
}

/// <summary>A news body that is a JSON object: the key of its rewards, its text and its end.</summary>
public sealed record NewsBodyPayload
{
    /// <summary>
    /// Must match a key of RewardsByNewsKey exactly, since a dictionary's default string lookup is
    /// case-sensitive.
    /// </summary>
    public string NewsKey { get; init; } = "";
    public string Message { get; init; } = "";
    public string ExpiresUtc { get; init; } = "";
}

public sealed record RewardPresetItem
{
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
    public string ItemType { get; init; } = "";
    public int Rank { get; init; }
}

public sealed record Targeting
{
    /// <summary>
    /// Null means the key was left out, which a reader can tell apart from a list that is present
    /// but empty.
    /// </summary>
    public List<string>? AllowPlayerIds { get; init; }
    public string SegmentId { get; init; } = "";
}

public sealed record NewsRewardNode
{
    /// <summary>
    /// Names into RewardPresets, not items. With one preset of two lines and one line in Extra, the
    /// node describes three reward lines.
    /// </summary>
    public List<string>? Presets { get; init; }
    public List<RewardPresetItem>? Extra { get; init; }
    public Targeting? Target { get; init; }
    /// <summary>
    /// Three-valued: a missing key stays null and is not the same as false. The attribute pins the
    /// capital spelling, which a camelCase naming policy would otherwise turn into "isPublic".
    /// </summary>
    [JsonPropertyName("IsPublic")] public bool? IsPublic { get; init; }
    public string StartsUtc { get; init; } = "";
    public string ExpiresUtc { get; init; } = "";
}

/// <summary>The title-data document "NewsRewardTable".</summary>
public sealed record NewsRewardTable
{
    public int SchemaVersion { get; init; }
    [JsonPropertyName("RewardPresets")] public Dictionary<string, List<RewardPresetItem>>? RewardPresets { get; init; }
    [JsonPropertyName("RewardsByNewsKey")] public Dictionary<string, NewsRewardNode>? RewardsByNewsKey { get; init; }
}

/// <summary>One reward line of a mail, as the platform sends it.</summary>
public sealed record PersonalRewardItem
{
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
    public string ItemType { get; init; } = "";
    public int Rank { get; init; }
}

/// <summary>
/// The one reply here without an Error text, so a failure shows only as Ok being false.
/// </summary>
public sealed record SimpleKeysResp
{
    public bool Ok { get; init; }
    public List<string>? Keys { get; init; }
}

public sealed record MailListRequest
{
    public bool IncludeClaimed { get; init; }
    public bool IncludeArchived { get; init; }
    /// <summary>
    /// Defaults to 0, as the two flags default to false; the record sets no range of its own.
    /// </summary>
    public int Limit { get; init; }
}

public sealed record PersonalMailEntry
{
    public string Id { get; init; } = "";
    public string NewsKey { get; init; } = "";
    public string State { get; init; } = "";
    public string CreatedUtc { get; init; } = "";
    public List<PersonalRewardItem>? Rewards { get; init; }
    public string Note { get; init; } = "";
}

public sealed record PersonalMailBoxResp
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public List<PersonalMailEntry>? Mails { get; init; }
}

/// <summary>
/// Unlike a personal mail, it has its own title, message and start and end times, and no NewsKey.
/// </summary>
public sealed record CustomMailEntry
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    public string State { get; init; } = "";
    public string CreatedUtc { get; init; } = "";
    public string StartsUtc { get; init; } = "";
    public string ExpiresUtc { get; init; } = "";
    public List<PersonalRewardItem>? Rewards { get; init; }
}

public sealed record CustomMailsResp
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public List<CustomMailEntry>? Mails { get; init; }
    public string DoubleExpUntilUtcStr { get; init; } = "";
}

public sealed record GrantedItem
{
    public string ItemName { get; init; } = "";
    public int Count { get; init; }
    public string ItemType { get; init; } = "";
    public int Rank { get; init; }
}

/// <summary>What a news or mail claim answers; a repeat is <c>ok</c> and <c>dedup</c> with nothing granted.</summary>
public sealed record ClaimResult
{
    public bool Ok { get; init; }
    public bool Dedup { get; init; }
    public string Error { get; init; } = "";
    public string NewsKey { get; init; } = "";
    public List<GrantedItem>? Granted { get; init; }
    public string DoubleExpUntilUtcStr { get; init; } = "";
}

/// <summary>
/// Either list may stay null, so one body serves archiving by id or by key; the record itself does
/// not require one to be filled.
/// </summary>
public sealed record ArchiveRequest
{
    public List<string>? Ids { get; init; }
    public List<string>? Keys { get; init; }
}

public sealed record ArchiveResp
{
    public bool Ok { get; init; }
    public List<string>? Archived { get; init; }
    public string Error { get; init; } = "";
}

/// <summary>
/// Gives a count where ArchiveResp gives the archived names, so a caller cannot learn from it which
/// mails were archived.
/// </summary>
public sealed record CustomArchiveResp
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public int ArchivedCount { get; init; }
    public string DoubleExpUntilUtcStr { get; init; } = "";
}

/// <summary>The mailbox's platform names: its title-data key, its operation and its cloud functions and states.</summary>
public static class MailRoutes
{
    public const string TitleNews = "title-news";
    public const string NewsTableKey = "NewsRewardTable";

    /// <summary>
    /// These strings are the names sent to the platform, so changing a value breaks the call while
    /// renaming the constant does not. As constants they are also copied into the assemblies that
    /// use them, which need rebuilding after a change.
    /// </summary>
    public const string GetClaimedNews = "GetClaimedNews";
    public const string GetArchivedNews = "GetArchivedNews";
    public const string GetPersonalMails = "GetPersonalMails";
    public const string GetCustomMails = "GetCustomMails";
    public const string ClaimNewsReward = "ClaimNewsReward";
    public const string ClaimPersonalMail = "ClaimPersonalMail";
    public const string ClaimCustomMail = "ClaimCustomMail";
    public const string ArchivePersonalMails = "ArchivePersonalMails";
    public const string ArchiveCustomMails = "ArchiveCustomMails";
    public const string ArchiveClaimedNews = "ArchiveClaimedNews";

    public const string Pending = "Pending";
    public const string Claimed = "Claimed";
    public const string Archived = "Archived";

    public const string AlreadyClaimed = "AlreadyClaimed";
    public const string NotFound = "NotFound";
    public const string NotClaimable = "NotClaimable";
    public const string Expired = "Expired";
}

public sealed record ClaimNewsRequest
{
    public string NewsKey { get; init; } = "";
}

/// <summary>
/// Says nothing of the mail's kind; the function called, ClaimPersonalMail or ClaimCustomMail,
/// makes that distinction.
/// </summary>
public sealed record ClaimMailRequest
{
    public string MailId { get; init; } = "";
}
