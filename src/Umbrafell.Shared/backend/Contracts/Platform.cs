/*
 * Holds the JSON bodies exchanged with the platform, the paths they go to and the error numbers it
 * answers with. A caller posts one of the request records to a path from PlatformRoutes and reads
 * the answer as PlatformReply<T>, with the matching data record as T. A refusal fills
 * PlatformErrorBody instead, whose name and number pair up through PlatformErrors.Codes. The
 * records hold data without behaviour, and their initialisers stand in for fields the JSON leaves
 * out, so a missing text reads as empty and a missing list as an empty one.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>
/// The platform stand-in's wire: POST {platform}/operation with a JSON body, answered 200 with
/// {"ok":true,"data":{...}} or {"ok":false,"error":{name, code, message, report}}.
/// </summary>
public sealed record PlatformReply<T>
{
    /// <summary>
    /// A refusal also arrives with status 200, so this flag, not the HTTP status, tells success
    /// from failure. Left out of the JSON it reads as false, a failure.
    /// </summary>
    public bool Ok { get; init; }
    /// <summary>
    /// T is unconstrained, so the question mark makes absent data null just for reference types;
    /// with a value type such as int, absent data would read as 0.
    /// </summary>
    public T? Data { get; init; }
    public PlatformErrorBody? Error { get; init; }
}

/// <summary>The error object of a platform reply that failed: its name, code, message and report line.</summary>
public sealed record PlatformErrorBody
{
    public string Name { get; init; } = "";
    public int Code { get; init; }
    public string Message { get; init; } = "";
    public string Report { get; init; } = "";
}

/// <summary>
/// Has no fields and serialises as {}, which gives an operation without a payload a type to use for
/// T.
/// </summary>
public sealed record EmptyData;

public sealed record CustomIdLoginRequest
{
    public string TitleId { get; init; } = "";
    public string CustomId { get; init; } = "";
    /// <summary>
    /// False when left out, so a login has to ask for account creation explicitly.
    /// </summary>
    public bool CreateAccount { get; init; }
}

public sealed record GoogleLoginRequest
{
    public string TitleId { get; init; } = "";
    public string ServerAuthCode { get; init; } = "";
    public bool CreateAccount { get; init; }
}

public sealed record LoginData
{
    public string PlayerId { get; init; } = "";
    public string SessionTicket { get; init; } = "";
    public string EntityId { get; init; } = "";
    public bool NewlyCreated { get; init; }
}

public sealed record CustomIdInfo
{
    public string CustomId { get; init; } = "";
}

public sealed record GooglePlayGamesInfo
{
    public string GoogleId { get; init; } = "";
}

public sealed record AccountInfoData
{
    public string PlayerId { get; init; } = "";
    public string Created { get; init; } = "";
    /// <summary>
    /// This link and the next are nullable objects rather than empty texts, so an account without
    /// the link can be told from one whose id is blank. Check for null before reading the id
    /// inside.
    /// </summary>
    public CustomIdInfo? CustomId { get; init; }
    public GooglePlayGamesInfo? GooglePlayGames { get; init; }
}

public sealed record LinkCustomIdRequest
{
    public string CustomId { get; init; } = "";
    public bool ForceLink { get; init; }
}

public sealed record LinkGoogleRequest
{
    public string ServerAuthCode { get; init; } = "";
    public bool ForceLink { get; init; }
}

public sealed record ProfileLanguageRequest
{
    public string EntityId { get; init; } = "";
    public string Language { get; init; } = "";
}

public sealed record TitleDataRequest
{
    public List<string> Keys { get; init; } = [];
}

public sealed record TitleDataData
{
    public Dictionary<string, string> Data { get; init; } = [];
}

/// <summary>
/// Used both when statistics are read and when they are updated, so a renamed property changes both
/// bodies.
/// </summary>
public sealed record StatisticValue
{
    public string Name { get; init; } = "";
    public int Value { get; init; }
}

public sealed record GetStatisticsRequest
{
    public List<string> Names { get; init; } = [];
}

/// <summary>
/// Record equality compares the list by reference: two replies with the same statistics in separate
/// lists are not equal. The other records here that hold a list or dictionary behave the same way.
/// </summary>
public sealed record StatisticsData
{
    public List<StatisticValue> Statistics { get; init; } = [];
}

public sealed record LeaderboardAroundPlayerRequest
{
    public string Name { get; init; } = "";
    /// <summary>
    /// A body without this field asks for 10 entries, not 0.
    /// </summary>
    public int MaxResults { get; init; } = 10;
}

public sealed record LeaderboardEntry
{
    public string PlayerId { get; init; } = "";
    public string DisplayName { get; init; } = "";
    public int Position { get; init; }
    public int Value { get; init; }
}

public sealed record LeaderboardData
{
    public List<LeaderboardEntry> Entries { get; init; } = [];
}

public sealed record UpdateStatisticsRequest
{
    public List<StatisticValue> Statistics { get; init; } = [];
}

public sealed record ExecuteFunctionRequest
{
    public string FunctionName { get; init; } = "";
    /// <summary>
    /// Declared as object so that each function can take its own argument shape. System.Text.Json
    /// reads such a property back as a JsonElement by default, so the receiver must convert it
    /// before use; Result in the reply needs the same care.
    /// </summary>
    public object? Argument { get; init; }
    public bool LogEvents { get; init; }
}

public sealed record FunctionLog
{
    public string Message { get; init; } = "";
}

public sealed record FunctionError
{
    public string Message { get; init; } = "";
}

public sealed record ExecuteFunctionData
{
    public string FunctionName { get; init; } = "";
    public object? Result { get; init; }
    public List<FunctionLog> Logs { get; init; } = [];
    /// <summary>
    /// Separate from the envelope's error: the envelope can report Ok while this is set, so check
    /// both before using Result.
    /// </summary>
    public FunctionError? Error { get; init; }
}

/// <summary>Result of the account deletion function.</summary>
public sealed record DeleteAccountResult
{
    public bool Ok { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string Scope { get; init; } = "title";
}

/// <summary>The operations under the platform base address, and their error names and numbers.</summary>
public static class PlatformRoutes
{
    /// <summary>
    /// These paths have no leading slash because they are relative to the platform base address.
    /// Under the usual Uri rules a leading slash would drop the base's own path, and so would a
    /// base that lacks its closing slash.
    /// </summary>
    public const string LoginCustomId = "login/custom-id";
    public const string LoginGoogle = "login/google";
    public const string AccountInfo = "account/info";
    public const string LinkCustomId = "account/link-custom-id";
    public const string LinkGoogle = "account/link-google";
    public const string UnlinkGoogle = "account/unlink-google";
    public const string ProfileLanguage = "profile/language";
    public const string TitleData = "title-data";
    public const string StatisticsGet = "statistics/get";
    public const string StatisticsUpdate = "statistics/update";
    public const string CloudExecute = "cloud/execute";
    public const string LeaderboardAroundPlayer = "leaderboard/around-player";
    public const string Logout = "logout";

    /// <summary>
    /// This and the two constants after it are names sent inside a body, not paths to post to.
    /// </summary>
    public const string DeleteAccountFunction = "Account_DeleteMyTitlePlayer";
    public const string LatestVersionKey = "LatestVersion";
    public const string ArenaTrophy = "ArenaTrophy";
}

public static class PlatformErrors
{
    /// <summary>
    /// Lookup is case-sensitive, and the indexer throws on a name that is not listed, so use
    /// TryGetValue for names from outside. Two names are easily confused:
    /// LinkedAccountAlreadyClaimed gives 1012 and LinkedIdAlreadyClaimed gives 9008.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> Codes = new Dictionary<string, int>
    {
        ["AccountAlreadyLinked"] = 1011,
        ["LinkedAccountAlreadyClaimed"] = 1012,
        ["AccountNotLinked"] = 1014,
        ["InvalidSessionTicket"] = 9001,
        ["TitleNotFound"] = 9002,
        ["AccountNotFound"] = 9003,
        ["InvalidAuthCode"] = 9004,
        ["InvalidArguments"] = 9005,
        ["StatisticUpdateNotAllowed"] = 9006,
        ["FunctionNotFound"] = 9007,
        ["LinkedIdAlreadyClaimed"] = 9008,
        ["ServiceUnavailable"] = 9010,
    };
}
