using System.Collections;
using System.Text.Json.Nodes;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend.Platform;

/// <summary>An error of the account platform; only the message is filled by the game's own helpers.</summary>
public sealed class PlatformError
{
    public string Name = "";
    public int Code;
    public string ErrorMessage = "";
    public string Report = "";

    public string GenerateErrorReport() => Report.Length > 0 ? Report : ErrorMessage;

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
        set => _baseUrl = (value ?? "").Trim().TrimEnd('/');
    }

    /// <summary>The title the logins are made for (written by the title settings at login).</summary>
    public static string TitleId { get; set; } = "";

    public static string? SessionTicket { get; private set; }
    public static string? PlayerId { get; private set; }
    public static string? EntityId { get; private set; }

    public static bool IsLoggedIn => !string.IsNullOrEmpty(SessionTicket);

    public static void ForgetAllCredentials()
    {
        SessionTicket = null;
        PlayerId = null;
        EntityId = null;
    }

    public static void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult>? onOk, Action<PlatformError>? onErr) =>
        Login("login/custom-id", new JsonObject { ["titleId"] = TitleId, ["customId"] = customId, ["createAccount"] = createAccount }, onOk, onErr);

    public static void LoginWithGooglePlayGames(string serverAuthCode, bool createAccount, Action<LoginResult>? onOk, Action<PlatformError>? onErr) =>
        Login("login/google", new JsonObject { ["titleId"] = TitleId, ["serverAuthCode"] = serverAuthCode, ["createAccount"] = createAccount }, onOk, onErr);

    static void Login(string operation, JsonObject body, Action<LoginResult>? onOk, Action<PlatformError>? onErr) =>
        Call(operation, body, authorized: false, data =>
        {
            var result = new LoginResult
            {
                PlayFabId = Text(data, "playerId"),
                SessionTicket = Text(data, "sessionTicket"),
                EntityId = Text(data, "entityId"),
                NewlyCreated = data?["newlyCreated"] is JsonValue v && v.TryGetValue<bool>(out var b) && b,
            };
            if (result.SessionTicket.Length == 0)
            {
                onErr?.Invoke(PlatformError.Unavailable("The login reply carries no session ticket."));
                return;
            }
            SessionTicket = result.SessionTicket;
            PlayerId = result.PlayFabId;
            EntityId = result.EntityId.Length > 0 ? result.EntityId : result.PlayFabId;
            onOk?.Invoke(result);
        }, onErr);

    public static void GetAccountInfo(Action<AccountInfo>? onOk, Action<PlatformError>? onErr) =>
        Call("account/info", new JsonObject(), authorized: true, data =>
        {
            var custom = data?["customId"] as JsonObject;
            onOk?.Invoke(new AccountInfo
            {
                PlayerId = Text(data, "playerId"),
                HasCustomId = custom is not null,
                CustomId = custom is null ? null : Text(custom, "customId"),
                HasGooglePlayGames = data?["googlePlayGames"] is JsonObject,
            });
        }, onErr);

    public static void LinkCustomId(string customId, bool forceLink, Action? onOk, Action<PlatformError>? onErr) =>
        Call("account/link-custom-id", new JsonObject { ["customId"] = customId, ["forceLink"] = forceLink }, true, _ => onOk?.Invoke(), onErr);

    public static void LinkGooglePlayGames(string serverAuthCode, bool forceLink, Action? onOk, Action<PlatformError>? onErr) =>
        Call("account/link-google", new JsonObject { ["serverAuthCode"] = serverAuthCode, ["forceLink"] = forceLink }, true, _ => onOk?.Invoke(), onErr);

    public static void SetProfileLanguage(string entityId, string language, Action? onOk, Action<PlatformError>? onErr) =>
        Call("profile/language", new JsonObject { ["entityId"] = entityId, ["language"] = language }, true, _ => onOk?.Invoke(), onErr);

    public static void GetTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onOk, Action<PlatformError>? onErr)
    {
        var list = new JsonArray();
        foreach (var key in keys) list.Add(key);
        Call("title-data", new JsonObject { ["keys"] = list }, true, data =>
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            if (data?["data"] is JsonObject values)
                foreach (var (key, value) in values)
                    if (value is JsonValue v && v.TryGetValue<string>(out var text)) map[key] = text;
            onOk?.Invoke(map);
        }, onErr);
    }

    static void Call(string operation, JsonObject body, bool authorized, Action<JsonObject?> onData, Action<PlatformError>? onErr) =>
        CoroutineRunner.Instance.StartRoutine(Send(operation, body, authorized, onData, onErr));

    static IEnumerator Send(string operation, JsonObject body, bool authorized, Action<JsonObject?> onData, Action<PlatformError>? onErr)
    {
        if (BaseUrl.Length == 0)
        {
            onErr?.Invoke(PlatformError.Unavailable("No platform address is set."));
            yield break;
        }
        if (authorized && !IsLoggedIn)
        {
            onErr?.Invoke(new PlatformError { Name = "InvalidSessionTicket", Code = 9001, ErrorMessage = "Not logged in.", Report = "InvalidSessionTicket 9001 Not logged in." });
            yield break;
        }
        using var request = BackendHttp.Transport.Post(BaseUrl + "/" + operation);
        request.SetBodyText(JsonTree.RawText(body));
        request.SetHeader("Content-Type", "application/json");
        if (authorized) request.SetHeader("Authorization", "Bearer " + SessionTicket);
        request.TimeoutSeconds = BackendHttp.UnboundedCallTimeoutSeconds;
        request.Send();
        while (!request.IsDone) yield return null;

        if (!BackendHttp.Succeeded(request))
        {
            var (code, err, _) = BackendHttp.Describe(request);
            Log.Warn($"[Platform] {operation} failed: code={code} err={err}");
            onErr?.Invoke(PlatformError.Unavailable($"code={code} err={err}"));
            yield break;
        }
        JsonObject? reply;
        try
        {
            reply = JsonTree.Parse(request.BodyText) as JsonObject;
        }
        catch (Exception ex)
        {
            reply = null;
            Log.Warn($"[Platform] {operation}: unreadable reply ({ex.Message})");
        }
        if (reply is null)
        {
            onErr?.Invoke(PlatformError.Unavailable("Unreadable reply."));
            yield break;
        }
        if (reply["ok"] is JsonValue ok && ok.TryGetValue<bool>(out var isOk) && isOk)
        {
            onData(reply["data"] as JsonObject);
            yield break;
        }
        var error = reply["error"] as JsonObject;
        var failure = new PlatformError
        {
            Name = Text(error, "name"),
            Code = error?["code"] is JsonValue c && JsonTree.TryGetInt64(c, out var n) ? (int)n : 0,
            ErrorMessage = Text(error, "message"),
            Report = Text(error, "report"),
        };
        onErr?.Invoke(failure);
    }

    static string Text(JsonObject? obj, string key) =>
        obj?[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";
}
