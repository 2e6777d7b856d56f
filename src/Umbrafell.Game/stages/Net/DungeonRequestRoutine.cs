using Umbrafell.Backend.Contracts;

namespace Umbrafell.Stages;

/// <summary>
/// The request routine of the two dungeon clients: base + "/v1" + path, the bearer ticket, a reply record always.
/// Client failures are written into a fresh reply by the caller's error setter.
/// </summary>
public static class DungeonRequestRoutine
{
    public const string ApiPrefix = "/v1";

    public const string HttpError = "HttpError";
    public const string EmptyResponse = "EmptyResponse";
    public const string NullResponse = "NullResponse";
    public const string BadResponseJson = "BadResponseJson";
    public const string BadRequestJson = "BadRequestJson";
    public const string Canceled = "Canceled";
    public const string NoSessionTicket = "NoSessionTicket";

    public static string BuildUrl(string baseUrl, string? path)
    {
        path ??= "";
        if (!path.StartsWith('/')) path = "/" + path;
        var prefix = ApiPrefix.StartsWith('/') ? ApiPrefix : "/" + ApiPrefix;
        return baseUrl + prefix.TrimEnd('/') + path;
    }

    /// <summary>A ticket that already starts with "Bearer " in any case is kept; any other gets the scheme.</summary>
    public static string NormalizeBearer(string token) =>
        token.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? token : "Bearer " + token;

    /// <summary>The client codes worth another send: the outcome of the start or confirmation is not known.</summary>
    public static bool IsRetryableCode(string? error) =>
        error is HttpError or EmptyResponse or NullResponse or BadResponseJson or Canceled;

    public static async Task<TRes> PostAsync<TReq, TRes>(string path, TReq req, int timeoutSeconds,
        Func<TRes, string, string, TRes> setError, CancellationToken ct = default) where TRes : class, new()
    {
        var baseUrl = StageHttp.BaseUrl();
        if (baseUrl.Length == 0) return new TRes();
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0) return setError(new TRes(), NoSessionTicket, "");
        if (ct.IsCancellationRequested) return setError(new TRes(), Canceled, "");
        var url = BuildUrl(baseUrl, path);
        string json;
        try
        {
            json = StageHttp.ToJson(req);
        }
        catch (Exception ex)
        {
            return setError(new TRes(), BadRequestJson, ex.Message);
        }
        var reply = await StageHttp.PostAsync(url, json, timeoutSeconds, NormalizeBearer(ticket), ct: ct);
        if (reply.Canceled) return setError(new TRes(), Canceled, "");
        if (!reply.Succeeded) return setError(new TRes(), HttpError, $"{reply.Status}:{reply.ErrorText}");
        if (string.IsNullOrEmpty(reply.Body)) return setError(new TRes(), EmptyResponse, "");
        try
        {
            var parsed = StageHttp.FromJson<TRes>(reply.Body);
            return parsed ?? setError(new TRes(), NullResponse, "");
        }
        catch (Exception ex)
        {
            return setError(new TRes(), BadResponseJson, ex.Message);
        }
    }
}

/// <summary>Stage entry, first-visit record and star-track claims on the game server.</summary>
public static class ServerDungeonApi
{
    public const int TdVersionDungeon = 1;
    public static int TimeoutSeconds { get; set; } = 20;

    public static string MakeOpId() => StageHttp.MakeOpId();

    public static Task<DungeonEnterReply> EnterConsumeEntryAsync(DungeonEnterRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<DungeonEnterRequest, DungeonEnterReply>("/dungeon/enterConsumeEntry", req, TimeoutSeconds,
            static (r, code, detail) => r with { Ok = false, Error = code, Reason = detail }, ct);

    public static Task<DungeonEnsureReply> EnsureDungeonAsync(DungeonEnsureRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<DungeonEnsureRequest, DungeonEnsureReply>("/dungeon/ensure", req, TimeoutSeconds,
            static (r, code, detail) => r with { Ok = false, Error = code, ErrorDetail = detail }, ct);

    public static Task<ClaimAllStarsReply> ClaimAllStarsRewardAsync(ClaimAllStarsRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<ClaimAllStarsRequest, ClaimAllStarsReply>("/dungeon/claimAllStarsReward", req, TimeoutSeconds,
            static (r, code, detail) => r with { Ok = false, Error = code, ErrorDetail = detail }, ct);
}

/// <summary>The battle scene's confirmation and the lobby's refund of starts never played.</summary>
public static class ServerDungeonStartFlowApi
{
    public static int TimeoutSeconds { get; set; } = 15;

    public static Task<ConfirmBattleEnteredReply> ConfirmBattleEnteredAsync(ConfirmBattleEnteredRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<ConfirmBattleEnteredRequest, ConfirmBattleEnteredReply>("/dungeon/confirmBattleEntered", req, TimeoutSeconds,
            static (r, code, _) => r with { Ok = false, Error = code }, ct);

    public static Task<ReconcileEnterReply> ReconcileEnterAsync(ReconcileEnterRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<ReconcileEnterRequest, ReconcileEnterReply>("/dungeon/reconcileEnter", req, TimeoutSeconds,
            static (r, code, _) => r with { Ok = false, Error = code }, ct);
}
