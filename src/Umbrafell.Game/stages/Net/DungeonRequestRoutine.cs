using System.Text.Json;
using Umbrafell.Backend;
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

    public static async Task<TRes> PostAsync<TReq, TRes>(string path, TReq req, int timeoutSeconds, JsonSerializerOptions settings,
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
            json = JsonSerializer.Serialize(req, settings);
        }
        catch (Exception ex)
        {
            return setError(new TRes(), BadRequestJson, ex.Message);
        }
        var reply = await StageHttp.PostAsync(url, json, timeoutSeconds, NormalizeBearer(ticket), ct: ct, opId: (req as IOperationRequest)?.OpId);
        if (reply.Canceled) return setError(new TRes(), Canceled, "");
        if (!reply.Succeeded) return setError(new TRes(), HttpError, $"{reply.Status}:{reply.ErrorText}");
        if (string.IsNullOrEmpty(reply.Body)) return setError(new TRes(), EmptyResponse, "");
        try
        {
            var parsed = JsonSerializer.Deserialize<TRes>(reply.Body, settings);
            return parsed ?? setError(new TRes(), NullResponse, "");
        }
        catch (Exception ex)
        {
            return setError(new TRes(), BadResponseJson, ex.Message);
        }
    }
}

/// <summary>Stage entry, first-visit record and star-track claims on the game server.</summary>
public abstract class ServerDungeonApi : DungeonApiWire
{
    public const string ApiPrefix = DungeonRequestRoutine.ApiPrefix;
    public const int TdVersionDungeon = 1;
    public static int TimeoutSeconds { get; set; } = 20;

    /// <summary>Null values written, everything else the back end's defaults.</summary>
    public static JsonSerializerOptions JsonSettings => BackendJson.Options;

    public static string MakeOpId() => StageHttp.MakeOpId();

    public static Task<EnterConsumeEntryResponse> EnterConsumeEntryAsync(EnterConsumeEntryRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<EnterConsumeEntryRequest, EnterConsumeEntryResponse>("/dungeon/enterConsumeEntry", req, TimeoutSeconds, JsonSettings, TrySetError, ct);

    public static Task<EnsureDungeonResponse> EnsureDungeonAsync(EnsureDungeonRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<EnsureDungeonRequest, EnsureDungeonResponse>("/dungeon/ensure", req, TimeoutSeconds, JsonSettings, TrySetError, ct);

    public static Task<ClaimAllStarsRewardResponse> ClaimAllStarsRewardAsync(ClaimAllStarsRewardRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<ClaimAllStarsRewardRequest, ClaimAllStarsRewardResponse>("/dungeon/claimAllStarsReward", req, TimeoutSeconds, JsonSettings, TrySetError, ct);

    // A client failure on a fresh reply: ok false, the code, and the detail where the reply has a field for it.
    public static EnterConsumeEntryResponse TrySetError(EnterConsumeEntryResponse res, string code, string detail) =>
        res with { Ok = false, Error = code, Reason = detail };

    public static EnsureDungeonResponse TrySetError(EnsureDungeonResponse res, string code, string detail) =>
        res with { Ok = false, Error = code, ErrorDetail = detail };

    public static ClaimAllStarsRewardResponse TrySetError(ClaimAllStarsRewardResponse res, string code, string detail) =>
        res with { Ok = false, Error = code, ErrorDetail = detail };
}

/// <summary>The battle scene's confirmation and the lobby's refund of starts never played.</summary>
public abstract class ServerDungeonStartFlowApi : DungeonStartFlowApiWire
{
    public const string ApiPrefix = DungeonRequestRoutine.ApiPrefix;
    public static int TimeoutSeconds { get; set; } = 15;

    /// <summary>Null values written, everything else the back end's defaults.</summary>
    public static JsonSerializerOptions JsonSettings => BackendJson.Options;

    public static Task<ConfirmBattleEnteredResponse> ConfirmBattleEnteredAsync(ConfirmBattleEnteredRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<ConfirmBattleEnteredRequest, ConfirmBattleEnteredResponse>("/dungeon/confirmBattleEntered", req, TimeoutSeconds, JsonSettings, TrySetError, ct);

    public static Task<ReconcileEnterResponse> ReconcileEnterAsync(ReconcileEnterRequest req, CancellationToken ct = default) =>
        DungeonRequestRoutine.PostAsync<ReconcileEnterRequest, ReconcileEnterResponse>("/dungeon/reconcileEnter", req, TimeoutSeconds, JsonSettings, TrySetError, ct);

    // This client keeps no detail of its own failures.
    public static ConfirmBattleEnteredResponse TrySetError(ConfirmBattleEnteredResponse res, string code, string detail) =>
        res with { Ok = false, Error = code };

    public static ReconcileEnterResponse TrySetError(ReconcileEnterResponse res, string code, string detail) =>
        res with { Ok = false, Error = code };
}
