using System.Text.RegularExpressions;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages;

namespace Umbrafell.Arena;

/// <summary>
/// The client of the game server's arena routes that the battle start needs: the preparation of a fight and the
/// confirmation of the defence deck. Every failure comes back as a reply with ok false and a code, never as a throw.
/// </summary>
public static partial class ServerArenaApi
{
    public const string ApiPrefix = "/v1";
    public const string PreparePath = "/arena/prepare";
    public const string ConfirmDefencePath = "/arena/defence/confirm";
    public const int TimeoutSeconds = 20;

#if DEBUG
    public const bool DevelopmentBuild = true;
#else
    public const bool DevelopmentBuild = false;
#endif

    static string _lastBatchId = "";

    /// <summary>Raised with the defender id as passed to <see cref="Prepare"/> when the server accepted the preparation.</summary>
    public static event Action<string>? OnPreparedSuccess;

    public static void SetCurrentBatchId(string? batchId) => _lastBatchId = batchId ?? "";

    public static string MakeOpId() => Guid.NewGuid().ToString("N");

    public static string BuildUrl(string baseUrl, string? path)
    {
        path ??= "";
        if (!path.StartsWith('/')) path = "/" + path;
        return baseUrl + ApiPrefix + path;
    }

    public static Task<PrepareResponse> PrepareAsync(PrepareRequest req) =>
        PostAsync<PrepareRequest, PrepareResponse>(PreparePath, req, static (r, code, detail) => r with { Ok = false, Error = code, ErrorDetail = detail });

    public static Task<ConfirmDefenceDeckResponse> ConfirmDefenceDeckAsync(ConfirmDefenceDeckRequest req) =>
        PostAsync<ConfirmDefenceDeckRequest, ConfirmDefenceDeckResponse>(ConfirmDefencePath, req, static (r, code, detail) => r with { Ok = false, Error = code, ErrorDetail = detail });

    /// <summary>Prepares a fight against the defender; any reply goes to <paramref name="onDone"/>, an exception to <paramref name="onErr"/>.</summary>
    public static void Prepare(string? defenderPlayFabId, Action<PrepareResponse>? onDone, Action<PlatformError>? onErr)
    {
        _ = Run();

        async Task Run()
        {
            try
            {
                var req = new PrepareRequest
                {
                    OpId = MakeOpId(), DefenderId = (defenderPlayFabId ?? "").Trim(), BatchId = _lastBatchId, Debug = DevelopmentBuild,
                };
                var res = await PrepareAsync(req);
                if (res == null)
                {
                    onErr?.Invoke(new PlatformError { ErrorMessage = "Prepare: null response" });
                    return;
                }
                if (res.Ok) OnPreparedSuccess?.Invoke(defenderPlayFabId ?? "");
                onDone?.Invoke(res);
            }
            catch (Exception ex)
            {
                onErr?.Invoke(new PlatformError { ErrorMessage = "Prepare EX: " + ex.Message });
            }
        }
    }

    static async Task<TRes> PostAsync<TReq, TRes>(string path, TReq req, Func<TRes, string, string, TRes> fail) where TRes : class, new()
    {
        try
        {
            var baseUrl = StageHttp.BaseUrl();
            if (baseUrl.Length == 0) return new TRes();
            var ticket = StageHttp.Ticket();
            if (ticket.Length == 0) return fail(new TRes(), "NoSessionTicket", "");
            var url = BuildUrl(baseUrl, path);
            var reply = await StageHttp.PostAsync(url, StageHttp.ToJson(req), TimeoutSeconds, NormalizeBearer(ticket));
            if (!reply.Succeeded) return fail(new TRes(), "HttpError", $"{reply.Status}:{reply.ErrorText}");
            LogArenaSuccessIfNeeded(url, reply.Body, reply.Status);
            if (string.IsNullOrEmpty(reply.Body)) return fail(new TRes(), "EmptyResponse", "");
            TRes? parsed;
            try
            {
                parsed = StageHttp.FromJson<TRes>(reply.Body);
            }
            catch (Exception ex)
            {
                return fail(new TRes(), "BadResponseJson", ex.Message);
            }
            return parsed ?? fail(new TRes(), "NullResponse", "");
        }
        catch (Exception ex)
        {
            // A throw while building or sending must still end the caller's wait.
            return fail(new TRes(), "HttpError", "0:" + ex.Message);
        }
    }

    public static string NormalizeBearer(string token) =>
        token.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? token : "Bearer " + token;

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

/// <summary>Sends the defence deck stored on the device to the server, without waiting; the outcome is only logged.</summary>
public static class ArenaDefenceConfirmSender
{
    public static void FireAndForgetConfirm(string dungeonKey)
    {
        _ = Run();

        async Task Run()
        {
            try
            {
                var save = Data.DataManager.Instance?.saveData;
                var slots = EpisodeParty.GetDungeonSaveData(save, dungeonKey)?.unitIds;
                var ids = Enumerable.Range(0, EpisodeParty.SlotCount)
                    .Select(i => slots != null && i < slots.Length && !string.IsNullOrEmpty(slots[i]) ? slots[i] : null).ToList();
                var res = await ServerArenaApi.ConfirmDefenceDeckAsync(new ConfirmDefenceDeckRequest
                {
                    OpId = ServerArenaApi.MakeOpId(), DungeonKey = dungeonKey, UnitIds = ids, Debug = ServerArenaApi.DevelopmentBuild,
                });
                if (!res.Ok) Log.Warn($"[ArenaDefenceConfirmSender] The defence deck of {dungeonKey} was not confirmed: {res.Error} {res.ErrorDetail}");
            }
            catch (Exception ex)
            {
                Log.Warn($"[ArenaDefenceConfirmSender] The confirmation failed: {ex.Message}");
            }
        }
    }
}
