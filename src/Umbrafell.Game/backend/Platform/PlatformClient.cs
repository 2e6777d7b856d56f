/*
 * Sends JSON requests to the account platform and turns each reply into either a success callback
 * or a PlatformError. The public methods build a request body and name a route, then go through
 * Call, which starts Send as a routine. Send checks the address and the login, posts the body,
 * unwraps the reply envelope and calls back. A successful login stores ticket, player id and
 * entity id in static state, and the authorized calls need that ticket, so a login has to come
 * before them. BaseUrl has to be set before any call, and TitleId before a login.
 */
using System.Collections;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend.Platform;

/// <summary>An error of the account platform; only the message is filled by the game's own helpers.</summary>
public sealed class PlatformError
{
    public string Name = "";
    public int Code;
    public string ErrorMessage = "";
    public string Report = "";

    /// <summary>
    /// Falls back to the bare message when no report came, so an error holding only a message still
    /// gives text to log or show.
    /// </summary>
    public string GenerateErrorReport() => Report.Length > 0 ? Report : ErrorMessage;

    /// <summary>
    /// Stands for failures noticed on this side: no address, a failed send, an unreadable reply or
    /// a login without a ticket. They share code 9010, so only the detail tells them apart, as in
    /// "ServiceUnavailable 9010 Unreadable reply."
    /// </summary>
    public static PlatformError Unavailable(string detail) => new()
    {
        Name = "ServiceUnavailable", Code = 9010, ErrorMessage = detail, Report = "ServiceUnavailable 9010 " + detail,
    };
}

public sealed class LoginResult
{
    public string PlayFabId = "";
    public string SessionTicket = "";
    public string EntityId = "";
    public bool NewlyCreated;
}

public sealed class AccountInfo
{
    public string PlayerId = "";
    /// <summary>Null when the account has no custom id; the platform reports a linked one without its value.</summary>
    public string? CustomId;
    /// <summary>
    /// Set from the presence of the custom id block in the reply, not from its value, so it can be
    /// true while CustomId is null. Test this flag to learn whether an id is linked.
    /// </summary>
    public bool HasCustomId;
    public bool HasGooglePlayGames;
}

/// <summary>
/// The client of the account platform: logins, account info and links, profile language, title data. It keeps the
/// current player's context (ticket, id, entity) after a login. Calls run as routines on the shared host, so every
/// callback arrives on the main thread. Tickets and custom ids never reach the log.
/// </summary>
public static class PlatformClient
{
    static string _baseUrl = "";

    /// <summary>The platform's address, without a trailing "/".</summary>
    public static string BaseUrl
    {
        get => _baseUrl;
        // Null becomes empty, which Send reports as a missing address. Trailing slashes go because
        // Send puts its own "/" before the route: " host/api// " is stored as "host/api".
        set => _baseUrl = (value ?? "").Trim().TrimEnd('/');
    }

    /// <summary>The title the logins are made for (written by the title settings at login).</summary>
    public static string TitleId { get; set; } = "";

    /// <summary>
    /// Login sets these three together and ForgetAllCredentials clears them together; the private
    /// setters keep other classes from changing one alone.
    /// </summary>
    public static string? SessionTicket { get; private set; }
    public static string? PlayerId { get; private set; }
    public static string? EntityId { get; private set; }

    public static bool IsLoggedIn => !string.IsNullOrEmpty(SessionTicket);

    /// <summary>
    /// Leaves BaseUrl and TitleId as they are, so a new login can follow directly. Until then
    /// authorized calls end with error 9001 and send nothing.
    /// </summary>
    public static void ForgetAllCredentials()
    {
        SessionTicket = null;
        PlayerId = null;
        EntityId = null;
    }

    /// <summary>
    /// TitleId is read at the moment of the call, so changing it afterwards does not affect a login
    /// already started.
    /// </summary>
    public static void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult>? onOk, Action<PlatformError>? onErr) =>
        Login(PlatformRoutes.LoginCustomId, new CustomIdLoginRequest { TitleId = TitleId, CustomId = customId, CreateAccount = createAccount }, onOk, onErr);

    public static void LoginWithGooglePlayGames(string serverAuthCode, bool createAccount, Action<LoginResult>? onOk, Action<PlatformError>? onErr) =>
        Login(PlatformRoutes.LoginGoogle, new GoogleLoginRequest { TitleId = TitleId, ServerAuthCode = serverAuthCode, CreateAccount = createAccount }, onOk, onErr);

    static void Login<TReq>(string operation, TReq body, Action<LoginResult>? onOk, Action<PlatformError>? onErr) =>
        Call<TReq, LoginData>(operation, body, authorized: false, data =>
        {
            // An ok reply without a ticket counts as a failed login, since no authorized call
            // could follow it. The context of an earlier login stays untouched.
            if (data is null || data.SessionTicket.Length == 0)
            {
                onErr?.Invoke(PlatformError.Unavailable("The login reply carries no session ticket."));
                return;
            }
            // The context is stored before onOk runs, so the callback can start authorized calls
            // at once.
            SessionTicket = data.SessionTicket;
            PlayerId = data.PlayerId;
            // An empty entity id is replaced by the player id: player "A1" with entity "" gives
            // EntityId "A1". The result below carries the same replaced value.
            EntityId = data.EntityId.Length > 0 ? data.EntityId : data.PlayerId;
            onOk?.Invoke(new LoginResult { PlayFabId = data.PlayerId, SessionTicket = data.SessionTicket, EntityId = EntityId, NewlyCreated = data.NewlyCreated });
        }, onErr);

    /// <summary>
    /// A reply without data still counts as success and gives an empty PlayerId with both link
    /// flags false.
    /// </summary>
    public static void GetAccountInfo(Action<AccountInfo>? onOk, Action<PlatformError>? onErr) =>
        Call<EmptyData, AccountInfoData>(PlatformRoutes.AccountInfo, new EmptyData(), authorized: true, data => onOk?.Invoke(new AccountInfo
        {
            PlayerId = data?.PlayerId ?? "",
            HasCustomId = data?.CustomId is not null,
            CustomId = data?.CustomId?.CustomId,
            HasGooglePlayGames = data?.GooglePlayGames is not null,
        }), onErr);

    /// <summary>
    /// forceLink goes to the platform unchanged. The reply's data is ignored; its ok flag alone
    /// decides between onOk and onErr.
    /// </summary>
    public static void LinkCustomId(string customId, bool forceLink, Action? onOk, Action<PlatformError>? onErr) =>
        Call<LinkCustomIdRequest, EmptyData>(PlatformRoutes.LinkCustomId, new LinkCustomIdRequest { CustomId = customId, ForceLink = forceLink }, true,
            _ => onOk?.Invoke(), onErr);

    public static void LinkGooglePlayGames(string serverAuthCode, bool forceLink, Action? onOk, Action<PlatformError>? onErr) =>
        Call<LinkGoogleRequest, EmptyData>(PlatformRoutes.LinkGoogle, new LinkGoogleRequest { ServerAuthCode = serverAuthCode, ForceLink = forceLink }, true,
            _ => onOk?.Invoke(), onErr);

    public static void UnlinkGooglePlayGames(Action? onOk, Action<PlatformError>? onErr) =>
        Call<EmptyData, EmptyData>(PlatformRoutes.UnlinkGoogle, new EmptyData(), true, _ => onOk?.Invoke(), onErr);

    /// <summary>
    /// The entity id comes from the caller and is not filled in from the stored EntityId.
    /// </summary>
    public static void SetProfileLanguage(string entityId, string language, Action? onOk, Action<PlatformError>? onErr) =>
        Call<ProfileLanguageRequest, EmptyData>(PlatformRoutes.ProfileLanguage, new ProfileLanguageRequest { EntityId = entityId, Language = language }, true,
            _ => onOk?.Invoke(), onErr);

    /// <summary>
    /// The keys are copied at the call, so later changes to the caller's list do not reach the
    /// request. A reply without data gives an empty dictionary, never null, and keys are compared
    /// by exact case.
    /// </summary>
    public static void GetTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onOk, Action<PlatformError>? onErr) =>
        Call<TitleDataRequest, TitleDataData>(PlatformRoutes.TitleData, new TitleDataRequest { Keys = [.. keys] }, true,
            data => onOk?.Invoke(data?.Data is { } map ? new Dictionary<string, string>(map, StringComparer.Ordinal) : new Dictionary<string, string>()), onErr);

    /// <summary>The player's statistics of these names that exist.</summary>
    public static void GetPlayerStatistics(IReadOnlyList<string> names, Action<List<StatisticValue>>? onOk, Action<PlatformError>? onErr) =>
        Call<GetStatisticsRequest, StatisticsData>(PlatformRoutes.StatisticsGet, new GetStatisticsRequest { Names = [.. names] }, true,
            data => onOk?.Invoke(data?.Statistics ?? []), onErr);

    public static void UpdatePlayerStatistics(IReadOnlyList<StatisticValue> statistics, Action? onOk, Action<PlatformError>? onErr) =>
        Call<UpdateStatisticsRequest, EmptyData>(PlatformRoutes.StatisticsUpdate, new UpdateStatisticsRequest { Statistics = [.. statistics] }, true,
            _ => onOk?.Invoke(), onErr);

    /// <summary>A window of a statistic's leaderboard holding the player; empty when the player has no value.</summary>
    public static void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<List<LeaderboardEntry>>? onOk, Action<PlatformError>? onErr) =>
        Call<LeaderboardAroundPlayerRequest, LeaderboardData>(PlatformRoutes.LeaderboardAroundPlayer,
            new LeaderboardAroundPlayerRequest { Name = statisticName, MaxResults = maxResults }, true, data => onOk?.Invoke(data?.Entries ?? []), onErr);

    /// <summary>Runs a cloud function without an argument; <paramref name="onOk"/> gets its result as JSON text ("null" for none).</summary>
    public static void ExecuteFunction(string functionName, Action<string>? onOk, Action<PlatformError>? onErr) =>
        ExecuteFunction(functionName, null, false, onOk, onErr);

    /// <summary>Runs a cloud function with its argument object; the result comes back as JSON text ("null" when it has none).</summary>
    public static void ExecuteFunction(string functionName, object? argument, bool logEvents, Action<string>? onOk, Action<PlatformError>? onErr) =>
        ExecuteFunctionCall(functionName, argument, logEvents, data => onOk?.Invoke(JsonSerializer.Serialize(data?.Result, BackendJson.Options)), onErr);

    /// <summary>Runs a cloud function and hands over the whole answer: its result, its log lines and its script error.</summary>
    public static void ExecuteFunctionCall(string functionName, object? argument, bool logEvents, Action<ExecuteFunctionData?> onData, Action<PlatformError>? onErr) =>
        Call<ExecuteFunctionRequest, ExecuteFunctionData>(PlatformRoutes.CloudExecute,
            new ExecuteFunctionRequest { FunctionName = functionName, Argument = argument, LogEvents = logEvents }, true, onData, onErr);

    /// <summary>Reads up to <paramref name="count"/> title news items, newest first.</summary>
    public static void GetTitleNews(int count, Action<List<TitleNewsItemWire>>? onOk, Action<PlatformError>? onErr) =>
        Call<TitleNewsRequest, TitleNewsData>(MailRoutes.TitleNews, new TitleNewsRequest { Count = count }, true, data => onOk?.Invoke(data?.News ?? []), onErr);

    /// <summary>
    /// Returns without handing back a result; the outcome comes only through onData or onErr.
    /// </summary>
    static void Call<TReq, TData>(string operation, TReq body, bool authorized, Action<TData?> onData, Action<PlatformError>? onErr) =>
        CoroutineRunner.Instance.StartRoutine(Send(operation, body, authorized, onData, onErr));

    static IEnumerator Send<TReq, TData>(string operation, TReq body, bool authorized, Action<TData?> onData, Action<PlatformError>? onErr)
    {
        if (BaseUrl.Length == 0)
        {
            onErr?.Invoke(PlatformError.Unavailable("No platform address is set."));
            yield break;
        }
        // Login passes authorized as false because it has no ticket yet. Other calls stop here
        // with 9001 before any request is built.
        if (authorized && !IsLoggedIn)
        {
            onErr?.Invoke(new PlatformError { Name = "InvalidSessionTicket", Code = 9001, ErrorMessage = "Not logged in.", Report = "InvalidSessionTicket 9001 Not logged in." });
            yield break;
        }
        var call = GameCall.Post(BaseUrl + "/" + operation)
            .WithBody(JsonSerializer.Serialize(body, BackendJson.Options))
            .Header("Content-Type", "application/json");
        // The ticket cannot be null here: the check above passed and the routine has not yielded
        // since.
        if (authorized) call.Bearer(SessionTicket!);
        GameReply? sent = null;
        // The routine resumes once the send has ended, and the code below relies on the callback
        // having filled in the reply by then.
        yield return GameClient.Send(call, r => sent = r);

        // A failed send is reported as 9010 with the status inside the message, such as "code=503
        // err=...". The platform's own error block is read only after a send that succeeded.
        if (!sent!.Succeeded)
        {
            var (code, err) = (sent.Status, sent.ErrorText);
            Log.Warn($"[Platform] {operation} failed: code={code} err={err}");
            onErr?.Invoke(PlatformError.Unavailable($"code={code} err={err}"));
            yield break;
        }
        PlatformReply<TData>? reply;
        // Only the parsing is guarded. The callbacks run outside the try, so an exception thrown
        // by a caller's handler is not mistaken for an unreadable reply.
        try
        {
            reply = JsonSerializer.Deserialize<PlatformReply<TData>>(sent.Body, BackendJson.Options);
        }
        catch (Exception ex)
        {
            reply = null;
            Log.Warn($"[Platform] {operation}: unreadable reply ({ex.Message})");
        }
        // Reached after a parse exception and also when the body is the JSON text "null", which
        // parses without one.
        if (reply is null)
        {
            onErr?.Invoke(PlatformError.Unavailable("Unreadable reply."));
            yield break;
        }
        if (reply.Ok)
        {
            // Data may be null even in an ok reply, so each onData handler has to cope with that.
            onData(reply.Data);
            yield break;
        }
        // An error reply without an error block still reaches onErr, with code 0 and empty texts,
        // so callers cannot count on a name or message being there.
        var error = reply.Error;
        onErr?.Invoke(new PlatformError
        {
            Name = error?.Name ?? "",
            Code = error?.Code ?? 0,
            ErrorMessage = error?.Message ?? "",
            Report = error?.Report ?? "",
        });
    }
}
