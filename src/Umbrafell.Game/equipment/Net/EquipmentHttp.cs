using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages;

namespace Umbrafell.Equipment;

/// <summary>
/// The sending step of the equipment and resource clients. A request that got no answer (no reply, a lost
/// connection, a 5xx, 408 or 429, an unreadable body) is sent again as it was, with its operation id, so the server
/// applies it once and answers the repeat with its first reply; an answer, a refusal too, is final.
/// </summary>
public static class EquipmentHttp
{
    public const string NoBaseUrl = "NoBaseUrl";
    public const string NoSessionTicket = "NoSessionTicket";
    public const string HttpError = "HttpError";

    public static int TimeoutSeconds { get; set; } = 30;
    public static int Attempts { get; set; } = 3;
    /// <summary>Frames between two sends of one request.</summary>
    public static int FramesBetweenAttempts { get; set; } = 10;

    /// <summary>The parsed answer, or null with the client's failure code.</summary>
    public static Task<(T? Reply, string Failure)> PostAsync<T>(string path, object body) where T : class =>
        SendAsync<T>(path, StageHttp.ToJson(body), get: false);

    public static Task<(T? Reply, string Failure)> GetAsync<T>(string pathAndQuery) where T : class =>
        SendAsync<T>(pathAndQuery, null, get: true);

    static async Task<(T? Reply, string Failure)> SendAsync<T>(string path, string? json, bool get) where T : class
    {
        var baseUrl = StageHttp.BaseUrl();
        if (baseUrl.Length == 0) return (null, NoBaseUrl);
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0) return (null, NoSessionTicket);
        var url = baseUrl + path;
        string failure = HttpError;
        for (int attempt = 0; attempt < Math.Max(1, Attempts); attempt++)
        {
            if (attempt > 0)
                for (int i = 0; i < FramesBetweenAttempts; i++) await Frames.NextFrame();
            var (ok, status, error, text) = await SendOnceAsync(url, json, get, ticket);
            if (ok)
            {
                try
                {
                    if (!string.IsNullOrWhiteSpace(text) && StageHttp.FromJson<T>(text) is { } reply) return (reply, "");
                }
                catch (System.Text.Json.JsonException) { }
                failure = HttpError;
                continue;
            }
            Log.Warn($"[POST FAIL] {path} err={error} (http={status})");
            failure = HttpError;
            if (status is > 0 and < 500 and not 408 and not 429) break;
        }
        return (null, failure);
    }

    static async Task<(bool Ok, long Status, string Error, string Body)> SendOnceAsync(string url, string? json, bool get, string ticket)
    {
        if (!get)
        {
            var r = await StageHttp.PostAsync(url, json ?? "{}", TimeoutSeconds, "Bearer " + ticket, accept: true);
            return (r.Succeeded, r.Status, r.ErrorText, r.Body);
        }
        using var request = Backend.BackendHttp.Transport.Get(url);
        request.SetHeader("Accept", "application/json");
        request.SetHeader("Authorization", "Bearer " + ticket);
        request.TimeoutSeconds = TimeoutSeconds;
        request.Send();
        while (!request.IsDone) await Frames.NextFrame();
        return (Backend.BackendHttp.Succeeded(request), request.StatusCode, request.ErrorText ?? "", request.BodyText);
    }

    /// <summary>A new operation id: a GUID as 32 lowercase hex digits.</summary>
    public static string MakeOpId() => Guid.NewGuid().ToString("N");

    /// <summary>The device's offset from UTC in minutes, rounded half to even and kept within −840..840.</summary>
    public static int TzOffsetMin()
    {
        var minutes = Data.UfTimeService.Device.LocalTimeZone.GetUtcOffset(Data.UfTimeService.DeviceUtcNow).TotalMinutes;
        return (int)Math.Clamp(Math.Round(minutes, MidpointRounding.ToEven), -840, 840);
    }
}
