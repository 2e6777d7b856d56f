using Umbrafell.Backend;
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
        SendAsync<T>(path, StageHttp.ToJson(body), body);

    public static Task<(T? Reply, string Failure)> GetAsync<T>(string pathAndQuery) where T : class =>
        SendAsync<T>(pathAndQuery, null, null);

    /// <param name="json">The body; none sends a GET.</param>
    static async Task<(T? Reply, string Failure)> SendAsync<T>(string path, string? json, object? body) where T : class
    {
        var baseUrl = StageHttp.BaseUrl();
        if (baseUrl.Length == 0) return (null, NoBaseUrl);
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0) return (null, NoSessionTicket);
        var call = json is null
            ? GameCall.Get(baseUrl + path).Header("Accept", "application/json")
            : GameCall.Post(baseUrl + path).WithBody(json).Header("Content-Type", "application/json").Header("Accept", "application/json");
        T? reply = null;
        call.Bearer(ticket)
            .Timeout(TimeoutSeconds)
            .WithOpIdOf(body)
            .WithRetry(RetryPolicy.ResendUnanswered(Attempts, FramesBetweenAttempts))
            .Readable(text => (reply = Parse<T>(text)) is not null)
            .EachAttempt(r =>
            {
                if (!r.Succeeded) Log.Warn($"[POST FAIL] {path} err={r.ErrorText} (http={r.Status})");
            });
        var sent = await GameClient.SendAsync(call);
        return sent.Kind == ReplyKind.Answered && reply is not null ? (reply, "") : (null, HttpError);
    }

    static T? Parse<T>(string text) where T : class
    {
        try
        {
            return string.IsNullOrWhiteSpace(text) ? null : StageHttp.FromJson<T>(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>A new operation id: a GUID as 32 lowercase hex digits.</summary>
    public static string MakeOpId() => GameClient.NewOpId();

    /// <summary>The device's offset from UTC in minutes, rounded half to even and kept within −840..840.</summary>
    public static int TzOffsetMin()
    {
        var minutes = Data.UfTimeService.Device.LocalTimeZone.GetUtcOffset(Data.UfTimeService.DeviceUtcNow).TotalMinutes;
        return (int)Math.Clamp(Math.Round(minutes, MidpointRounding.ToEven), -840, 840);
    }
}
