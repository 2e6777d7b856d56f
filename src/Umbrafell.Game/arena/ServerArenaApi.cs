using System.Collections;
using System.Text.RegularExpressions;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages;

namespace Umbrafell.Arena;

/// <summary>
/// The game's only client of the server's arena routes. Every call ends in a reply record: a failure of the
/// transfer is a record with ok false and a code, never a throw, so a caller only ever tests ok.
/// </summary>
public static partial class ServerArenaApi
{
    public const string ApiPrefix = "/v1";
    public const string CandidatesPath = "/arena/candidates";
    public const string PreparePath = "/arena/prepare";
    public const string ReportPath = "/arena/report";
    public const string ConfirmDefencePath = "/arena/defence/confirm";
    public const string SyncDefenceLoginPath = "/arena/defence/sync-login";
    public const string LogsPath = "/arena/logs";
    public const string TenWinStatusPath = "/arena/tenwin/status";
    public const string TenWinClaimPath = "/arena/tenwin/claim";
    public const string WeeklyStatusPath = "/arena/weekly/status";
    public const string WeeklyClaimPath = "/arena/weekly/claim";
    public const string LeaderboardTopPath = "/arena/leaderboard/top";
    public const int TimeoutSeconds = 20;
    public const int MaxLeaderboardCount = 50;

    public const string NoSessionTicket = "NoSessionTicket";
    public const string Canceled = "Canceled";
    public const string BadRequestJson = "BadRequestJson";
    public const string HttpError = "HttpError";
    public const string EmptyResponse = "EmptyResponse";
    public const string BadResponseJson = "BadResponseJson";
    public const string NullResponse = "NullResponse";

#if DEBUG
    public const bool DevelopmentBuild = true;
#else
    public const bool DevelopmentBuild = false;
#endif

    static string _lastBatchId = "";

    /// <summary>Raised with the defender id as passed to <see cref="Prepare"/> when the server accepted the preparation.</summary>
    public static event Action<string>? OnPreparedSuccess;

    /// <summary>Raised with the player's new trophy count when a report was settled.</summary>
    public static event Action<int>? OnMyTrophyUpdated;

    public static string CurrentBatchId => _lastBatchId;

    public static void SetCurrentBatchId(string? batchId) => _lastBatchId = (batchId ?? "").Trim();

    public static string MakeOpId() => GameClient.NewOpId();

    public static string BuildUrl(string baseUrl, string? path)
    {
        path ??= "";
        if (!path.StartsWith('/')) path = "/" + path;
        return baseUrl + ApiPrefix + path;
    }

    public static string NormalizeBearer(string token) =>
        token.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? token : "Bearer " + token;

    /// <summary>
    /// Whether a report's reply says nothing about the fight (the transfer failed, or the server could not take
    /// it yet): the report stays owed. A refusal of the server's own is final.
    /// </summary>
    public static bool IsRetryableReportFail(ReportResponse? res) =>
        res == null || (!res.Ok && res.Error is null or "" or NoSessionTicket or Canceled or HttpError or EmptyResponse or BadResponseJson or NullResponse
            or BackendErrors.ServerBusy or BackendErrors.ConcurrentLogin or BackendErrors.Unauthorized);

    // The task forms.

    public static Task<CandidatesResponse> GetCandidatesAsync(bool force, CancellationToken ct = default) =>
        GetAsync(CandidatesPath + "?force=" + (force ? "true" : "false"), ct, Fail3<CandidatesResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    public static Task<PrepareResponse> PrepareAsync(PrepareRequest req, CancellationToken ct = default) =>
        PostAsync(PreparePath, req, ct, Fail3<PrepareResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    public static Task<ReportResponse> ReportAsync(ReportRequest req, CancellationToken ct = default) =>
        PostAsync(ReportPath, req, ct, Fail3<ReportResponse>((r, c, _) => r.Error = c));

    public static Task<ConfirmDefenceDeckResponse> ConfirmDefenceDeckAsync(ConfirmDefenceDeckRequest req, CancellationToken ct = default) =>
        PostAsync(ConfirmDefencePath, req, ct, Fail3<ConfirmDefenceDeckResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    public static Task<DefenceSyncLoginResponse> SyncDefenceOnLoginAsync(DefenceSyncLoginRequest req, CancellationToken ct = default) =>
        PostAsync(SyncDefenceLoginPath, req, ct, Fail3<DefenceSyncLoginResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    public static Task<LogsResponse> GetLogsAsync(CancellationToken ct = default) =>
        GetAsync(LogsPath, ct, Fail3<LogsResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    public static Task<TenWinStatusResponse> GetTenWinStatusAsync(bool debug, CancellationToken ct = default) =>
        GetAsync(TenWinStatusPath, ct, Fail3<TenWinStatusResponse>((_, _, _) => { }));

    public static Task<TenWinClaimResponse> ClaimTenWinAsync(string? opId, bool debug, CancellationToken ct = default) =>
        PostAsync(TenWinClaimPath, new TenWinClaimRequest { OpId = (opId ?? "").Trim(), Debug = debug }, ct,
            Fail3<TenWinClaimResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    public static Task<WeeklyRewardStatusResponse> GetWeeklyRewardStatusAsync(bool debug, CancellationToken ct = default) =>
        GetAsync(WeeklyStatusPath, ct, Fail3<WeeklyRewardStatusResponse>((r, _, d) => r.Reason = d));

    public static Task<WeeklyRewardClaimResponse> ClaimWeeklyRewardAsync(string? opId, bool debug, CancellationToken ct = default) =>
        PostAsync(WeeklyClaimPath, new WeeklyRewardClaimRequest { OpId = (opId ?? "").Trim(), Debug = debug }, ct,
            Fail3<WeeklyRewardClaimResponse>((r, c, d) => { r.Error = c; r.ErrorDetail = d; }));

    /// <summary>A failure builder: a fresh record with ok false and the fields this record has for the code and its detail.</summary>
    static Func<string?, string?, T> Fail3<T>(Action<T, string, string?> set) where T : new() => (code, detail) =>
    {
        var r = new T();
        if (code != null) set(r, code, detail);
        return r;
    };

    // The callback forms.

    /// <summary>Prepares a fight against the defender; any reply goes to <paramref name="onDone"/>, an exception to <paramref name="onErr"/>.</summary>
    public static void Prepare(string? defenderPlayFabId, Action<PrepareResponse>? onDone, Action<PlatformError>? onErr) =>
        _ = Callback("Prepare", () => PrepareAsync(new PrepareRequest
        {
            OpId = MakeOpId(), DefenderId = (defenderPlayFabId ?? "").Trim(), BatchId = _lastBatchId, Debug = DevelopmentBuild,
        }), res =>
        {
            if (res.Ok) OnPreparedSuccess?.Invoke(defenderPlayFabId ?? "");
            onDone?.Invoke(res);
        }, onErr);

    /// <summary>Reports the fight of a token; a settled reply raises the player's new trophy count.</summary>
    public static void Report(string? token, bool win, Action<ReportResponse>? onDone, Action<PlatformError>? onErr) =>
        _ = Callback("Report", () => ReportAsync(new ReportRequest
        {
            OpId = MakeOpId(), Token = (token ?? "").Trim(), Result = win ? "Win" : "Lose", Debug = DevelopmentBuild,
        }), res =>
        {
            if (res.Ok && res.Attacker != null) PublishMyTrophyUpdated(res.Attacker.After);
            onDone?.Invoke(res);
        }, onErr);

    public static void SyncDefenceOnLogin(Action<DefenceSyncLoginResponse>? onDone, Action<PlatformError>? onErr) =>
        _ = Callback("DefenceSyncLogin", () => SyncDefenceOnLoginAsync(new DefenceSyncLoginRequest
        {
            OpId = "arena_login_sync_" + MakeOpId(), Debug = DevelopmentBuild,
        }), res => onDone?.Invoke(res), onErr);

    static async Task Callback<T>(string name, Func<Task<T>> send, Action<T> onDone, Action<PlatformError>? onErr) where T : class
    {
        try
        {
            var res = await send();
            if (res == null)
            {
                onErr?.Invoke(new PlatformError { ErrorMessage = name + ": null response" });
                return;
            }
            onDone(res);
        }
        catch (Exception ex)
        {
            onErr?.Invoke(new PlatformError { ErrorMessage = name + " EX: " + ex.Message });
        }
    }

    public static void GetTenWinStatus(Action<TenWinStatusResponse>? onOk, Action<string>? onFail, bool debug) =>
        _ = Text(GetTenWinStatusAsync(debug), onOk, onFail, "TenWinStatusFailed", () => new TenWinStatusResponse());

    public static void ClaimTenWin(Action<TenWinClaimResponse>? onOk, Action<string>? onFail, string opId, bool debug) =>
        _ = Text(ClaimTenWinAsync(opId, debug), onOk, onFail, "TenWinClaimFailed", () => new TenWinClaimResponse { Error = NullResponse });

    public static void GetWeeklyRewardStatus(Action<WeeklyRewardStatusResponse>? onOk, Action<string>? onFail, bool debug) =>
        _ = Text(GetWeeklyRewardStatusAsync(debug), onOk, onFail, "WeeklyRewardStatusFailed", () => new WeeklyRewardStatusResponse());

    public static void ClaimWeeklyReward(Action<WeeklyRewardClaimResponse>? onOk, Action<string>? onFail, string opId, bool debug) =>
        _ = Text(ClaimWeeklyRewardAsync(opId, debug), onOk, onFail, "WeeklyRewardClaimFailed", () => new WeeklyRewardClaimResponse { Error = NullResponse });

    static async Task Text<T>(Task<T> task, Action<T>? onOk, Action<string>? onFail, string failed, Func<T> none) where T : class
    {
        T? res;
        try
        {
            res = await task;
        }
        catch (Exception ex)
        {
            var inner = ex;
            while (inner.InnerException != null) inner = inner.InnerException;
            onFail?.Invoke(inner.Message.Length > 0 ? inner.Message : failed);
            return;
        }
        onOk?.Invoke(res ?? none());
    }

    /// <summary>The top of the trophy board; <paramref name="count"/> is held to 1..50.</summary>
    public static IEnumerator CoFetchLeaderboardTop(int count, Action<List<ArenaRankItem>>? onOk, Action<string>? onFail)
    {
        var baseUrl = StageHttp.BaseUrl();
        if (baseUrl.Length == 0)
        {
            onFail?.Invoke("BaseUrl is empty.");
            yield break;
        }
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0)
        {
            onFail?.Invoke(NoSessionTicket);
            yield break;
        }
        count = Math.Clamp(count, 1, MaxLeaderboardCount);
        var url = BuildUrl(baseUrl, LeaderboardTopPath + "?count=" + count);
        GameReply? reply = null;
        yield return GameClient.Send(GameCall.Get(url)
            .Header("Accept", "application/json")
            .Header("Content-Type", "application/json")
            .Header("Authorization", NormalizeBearer(ticket))
            .Timeout(TimeoutSeconds), r => reply = r);
        if (!reply!.Succeeded)
        {
            onFail?.Invoke($"HttpError:{reply.Status}:{reply.ErrorText}");
            yield break;
        }
        var body = reply.Body ?? "";
        LogArenaSuccessIfNeeded(url, body, reply.Status);
        if (string.IsNullOrWhiteSpace(body))
        {
            onFail?.Invoke(EmptyResponse);
            yield break;
        }
        ArenaGetLeaderboardTopResponse? res;
        try
        {
            res = StageHttp.FromJson<ArenaGetLeaderboardTopResponse>(body);
        }
        catch (Exception ex)
        {
            onFail?.Invoke(BadResponseJson + ":" + ex.Message);
            yield break;
        }
        if (res == null) onFail?.Invoke(NullResponse);
        else if (res.Ok) onOk?.Invoke(res.Items ?? []);
        else onFail?.Invoke((string.IsNullOrWhiteSpace(res.Error) ? "ServerNotOk" : res.Error) + (string.IsNullOrWhiteSpace(res.ErrorDetail) ? "" : ":" + res.ErrorDetail));
    }

    static void PublishMyTrophyUpdated(int trophy) => OnMyTrophyUpdated?.Invoke(trophy);

    // The transfer.

    static Task<TRes> GetAsync<TRes>(string path, CancellationToken ct, Func<string?, string?, TRes> fail) where TRes : class =>
        SendAsync(path, null, ct, fail);

    static Task<TRes> PostAsync<TReq, TRes>(string path, TReq req, CancellationToken ct, Func<string?, string?, TRes> fail) where TRes : class
    {
        string body;
        try
        {
            body = StageHttp.ToJson(req);
        }
        catch (Exception ex)
        {
            return Task.FromResult(fail(BadRequestJson, ex.Message));
        }
        return SendAsync(path, body, ct, fail, (req as Backend.Contracts.IOperationRequest)?.OpId);
    }

    /// <summary>A GET without a body, or a POST of <paramref name="body"/>; waited for frame by frame.</summary>
    static async Task<TRes> SendAsync<TRes>(string path, string? body, CancellationToken ct, Func<string?, string?, TRes> fail, string? opId = null)
        where TRes : class
    {
        try
        {
            var baseUrl = StageHttp.BaseUrl();
            if (baseUrl.Length == 0) return fail(null, null);
            var ticket = StageHttp.Ticket();
            if (ticket.Length == 0) return fail(NoSessionTicket, null);
            if (ct.IsCancellationRequested) return fail(Canceled, null);
            var url = BuildUrl(baseUrl, path);
            var reply = await GameClient.SendAsync((body == null ? GameCall.Get(url) : GameCall.Post(url))
                .WithBody(body)
                .Header("Content-Type", "application/json")
                .Header("Authorization", NormalizeBearer(ticket))
                .Timeout(TimeoutSeconds)
                .WithOpId(opId), ct);
            if (reply.Canceled) return fail(Canceled, null);
            if (!reply.Succeeded) return fail(HttpError, $"{reply.Status}:{reply.ErrorText}");
            var text = reply.Body;
            LogArenaSuccessIfNeeded(url, text, reply.Status);
            if (string.IsNullOrEmpty(text)) return fail(EmptyResponse, null);
            TRes? parsed;
            try
            {
                parsed = StageHttp.FromJson<TRes>(text);
            }
            catch (Exception ex)
            {
                return fail(BadResponseJson, ex.Message);
            }
            return parsed ?? fail(NullResponse, null);
        }
        catch (Exception ex)
        {
            // A throw while building or sending must still end the caller's wait.
            return fail(HttpError, "0:" + ex.Message);
        }
    }

    static void LogArenaSuccessIfNeeded(string url, string? body, long code)
    {
        if (!url.Contains("/v1/arena/", StringComparison.OrdinalIgnoreCase)) return;
        var text = MaskTokens(body ?? "");
        if (text.Length > 1800) text = text[..1800] + "...(trim)";
        Log.Info($"[ServerArenaApi] OK code={code} url={url}\n{text}");
    }

    /// <summary>A battle token in a log line would let anyone who reads the log report the fight.</summary>
    public static string MaskTokens(string json) => TokenValue().Replace(json, "$1\"***\"");

    [GeneratedRegex("(\"token\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex TokenValue();
}
