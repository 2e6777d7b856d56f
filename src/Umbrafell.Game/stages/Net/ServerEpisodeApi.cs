using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>The episode records on the game server: the last played stage and the tower's monthly reset.</summary>
public static class ServerEpisodeApi
{
    public const int TdVersionEpisode = 1;
    public const string PathLastPlayed = EpisodeRoutes.LastPlayed;
    public const string PathInfiniteTowerMonthlyReset = EpisodeRoutes.TowerMonthlyReset;
    public static int TimeoutSeconds { get; set; } = 15;

    public static string MakeOpId() => StageHttp.MakeOpId();

    public static LastPlayedRequest RecordLastPlayedRequest(EpisodeType episode, DungeonType dungeon, int main, int sub) => new()
    {
        OpId = MakeOpId(),
        TdVersion = TdVersionEpisode,
        EpisodeType = (int)episode,
        LastPlayedDungeonType = (int)dungeon,
        LastPlayedMainStageNumber = main,
        LastPlayedSubStageNumber = sub,
    };

    /// <summary>The device's offset from UTC now, in whole minutes (fraction cut).</summary>
    public static TowerMonthlyResetRequest InfiniteTowerMonthlyResetRequest(TimeSpan offset) =>
        new() { OpId = MakeOpId(), TdVersion = TdVersionEpisode, TzOffsetMin = (int)offset.TotalMinutes };

    public static Task<EpisodeReply> RecordLastPlayedAsync(LastPlayedRequest req) =>
        PostAsync<LastPlayedRequest, EpisodeReply>(PathLastPlayed, req, static (r, c, d) => r with { Ok = false, Error = c, ErrorDetail = d });

    public static Task<TowerMonthlyResetReply> InfiniteTowerMonthlyResetAsync(TowerMonthlyResetRequest req) =>
        PostAsync<TowerMonthlyResetRequest, TowerMonthlyResetReply>(PathInfiniteTowerMonthlyReset, req, static (r, c, d) => r with { Ok = false, Error = c, ErrorDetail = d });

    static async Task<TRes> PostAsync<TReq, TRes>(string path, TReq req, Func<TRes, string, string, TRes> setError) where TRes : class, new()
    {
        var baseUrl = StageHttp.BaseUrl();
        if (baseUrl.Length == 0) return new TRes();
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0) return setError(new TRes(), "NoSessionTicket", "");
        var reply = await StageHttp.PostAsync(UfCloudRunUrlUtil.Combine(baseUrl, path), StageHttp.ToJson(req), TimeoutSeconds, "Bearer " + ticket);
        if (!reply.Succeeded) return setError(new TRes(), "NetworkFail", $"{reply.ErrorText} (http={reply.Status})");
        if (string.IsNullOrWhiteSpace(reply.Body)) return setError(new TRes(), "EmptyBody", $"http={reply.Status}");
        try
        {
            return StageHttp.FromJson<TRes>(reply.Body) ?? setError(new TRes(), "BadJson", "");
        }
        catch (Exception)
        {
            return setError(new TRes(), "BadJson", "");
        }
    }
}

/// <summary>Replaces the player's standby list on the game server; the reply goes to a callback.</summary>
public static class BattleStandbyUnitsApi
{
    public const string Path = EpisodeRoutes.StandbyUnits;

    public static string MakeOpId() => StageHttp.MakeOpId();

    public static void Set(IReadOnlyList<string>? unitIds, Action<StandbyUnitsReply>? cb)
    {
        _ = Run();

        async Task Run()
        {
            var reply = await SetAsync(unitIds, MakeOpId());
            cb?.Invoke(reply);
        }
    }

    public static async Task<StandbyUnitsReply> SetAsync(IReadOnlyList<string>? unitIds, string opId)
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim();
        if (baseUrl.Length == 0) return new StandbyUnitsReply { Error = "NoBaseUrl" };
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (string.IsNullOrEmpty(ticket)) return new StandbyUnitsReply { Error = "NoSessionTicket" };
        var body = new StandbyUnitsRequest { OpId = opId, UnitIds = unitIds?.Select(id => (string?)id).ToList() ?? [] };
        var reply = await StageHttp.PostAsync(UfCloudRunUrlUtil.Combine(baseUrl, Path), StageHttp.ToJson(body), ServerEpisodeApi.TimeoutSeconds, "Bearer " + ticket);
        if (!reply.Succeeded) return new StandbyUnitsReply { Error = "NetworkFail", ErrorDetail = $"{reply.ErrorText} (http={reply.Status})" };
        if (string.IsNullOrWhiteSpace(reply.Body)) return new StandbyUnitsReply { Error = "EmptyBody" };
        try
        {
            return StageHttp.FromJson<StandbyUnitsReply>(reply.Body) ?? new StandbyUnitsReply { Error = "BadJson" };
        }
        catch (Exception ex)
        {
            return new StandbyUnitsReply { Error = "BadJson", ErrorDetail = ex.Message };
        }
    }
}
