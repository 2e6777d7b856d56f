/*
 * Sends the last played stage, the tower's monthly reset and the standby list to the game server
 * by POST through StageHttp. Both clients take the same steps in order: base address, ticket,
 * send, transport result, body, parse. A step that fails ends the call with a fresh reply, so
 * callers test the reply instead of catching network errors.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>The episode records on the game server: the last played stage and the tower's monthly reset.</summary>
public abstract class ServerEpisodeApi : EpisodeApiWire
{
    public const int TdVersionEpisode = 1;
    public const string PathLastPlayed = EpisodeRoutes.LastPlayed;
    public const string PathInfiniteTowerMonthlyReset = EpisodeRoutes.TowerMonthlyReset;
    public static int TimeoutSeconds { get; set; } = 15;

    public static string MakeOpId() => StageHttp.MakeOpId();

    public static Task<RecordLastPlayedResponse> RecordLastPlayedAsync(RecordLastPlayedRequest req) =>
        PostAsync<RecordLastPlayedRequest, RecordLastPlayedResponse>(PathLastPlayed, req, static (r, c, d) => TrySetError(r, c, d));

    public static Task<InfiniteTowerMonthlyResetResponse> InfiniteTowerMonthlyResetAsync(InfiniteTowerMonthlyResetRequest req) =>
        PostAsync<InfiniteTowerMonthlyResetRequest, InfiniteTowerMonthlyResetResponse>(PathInfiniteTowerMonthlyReset, req, static (r, c, d) => TrySetError(r, c, d));

    /// <summary>A client failure on a fresh reply: ok false, the code and its detail.</summary>
    public static T TrySetError<T>(T res, string err, string detail) where T : BasicResponse =>
        (T)((BasicResponse)res with { Ok = false, Error = err, ErrorDetail = detail });

    /// <summary>
    /// TRes is only known to be a class with an empty constructor, so the caller's setError has to
    /// write the failure into it.
    /// </summary>
    static async Task<TRes> PostAsync<TReq, TRes>(string path, TReq req, Func<TRes, string, string, TRes> setError) where TRes : class, new()
    {
        var baseUrl = StageHttp.BaseUrl();
        // Without a base address nothing is sent and the reply keeps its default values; setError
        // is not called, so no code is written.
        if (baseUrl.Length == 0) return new TRes();
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0) return setError(new TRes(), "NoSessionTicket", "");
        // Only a request that implements IOperationRequest passes its operation id on; for others
        // opId is null.
        var reply = await StageHttp.PostAsync(UfCloudRunUrlUtil.Combine(baseUrl, path), StageHttp.ToJson(req), TimeoutSeconds, "Bearer " + ticket,
            opId: (req as IOperationRequest)?.OpId);
        if (!reply.Succeeded) return setError(new TRes(), "NetworkFail", $"{reply.ErrorText} (http={reply.Status})");
        if (string.IsNullOrWhiteSpace(reply.Body)) return setError(new TRes(), "EmptyBody", $"http={reply.Status}");
        try
        {
            // A body holding the JSON literal null parses without an exception but yields no
            // object, so it shares the BadJson code with malformed text.
            return StageHttp.FromJson<TRes>(reply.Body) ?? setError(new TRes(), "BadJson", "");
        }
        catch (Exception)
        {
            return setError(new TRes(), "BadJson", "");
        }
    }
}

/// <summary>Replaces the player's standby list on the game server; the reply goes to a callback.</summary>
public abstract class BattleStandbyUnitsApi : StandbyUnitsApiWire
{
    public const string Path = EpisodeRoutes.StandbyUnits;

    public static string MakeOpId() => StageHttp.MakeOpId();

    /// <summary>
    /// Returns without waiting for the reply; the outcome reaches the caller only through cb, and a
    /// null cb drops it.
    /// </summary>
    public static void Set(IReadOnlyList<string>? unitIds, Action<SetRes>? cb)
    {
        _ = Run();

        async Task Run()
        {
            var reply = await SetAsync(unitIds, MakeOpId());
            cb?.Invoke(reply);
        }
    }

    /// <summary>
    /// The caller's opId goes both into the body and to the sender, which expects the id the body
    /// carries.
    /// </summary>
    public static async Task<SetRes> SetAsync(IReadOnlyList<string>? unitIds, string opId)
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim();
        if (baseUrl.Length == 0) return new SetRes { Error = "NoBaseUrl" };
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (string.IsNullOrEmpty(ticket)) return new SetRes { Error = "NoSessionTicket" };
        // A null list becomes an empty one, so null and [] send the same request.
        var body = new SetReq { OpId = opId, UnitIds = unitIds?.Select(id => (string?)id).ToList() ?? [] };
        // The time limit is shared with ServerEpisodeApi; changing it there changes this call too.
        var reply = await StageHttp.PostAsync(UfCloudRunUrlUtil.Combine(baseUrl, Path), StageHttp.ToJson(body), ServerEpisodeApi.TimeoutSeconds, "Bearer " + ticket,
            opId: opId);
        if (!reply.Succeeded) return new SetRes { Error = "NetworkFail", ErrorDetail = $"{reply.ErrorText} (http={reply.Status})" };
        if (string.IsNullOrWhiteSpace(reply.Body)) return new SetRes { Error = "EmptyBody" };
        try
        {
            return StageHttp.FromJson<SetRes>(reply.Body) ?? new SetRes { Error = "BadJson" };
        }
        catch (Exception ex)
        {
            return new SetRes { Error = "BadJson", ErrorDetail = ex.Message };
        }
    }
}
