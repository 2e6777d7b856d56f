using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Engine.Time;

namespace Umbrafell.Rewards;

/// <summary>
/// The sending step the free gem and yearly reward clients share: one request, no retry; a 401 is "Unauthorized",
/// any other unsuccessful request "Http:{code}:{error}", a blank body "EmptyResponse". The body of an unsuccessful
/// reply is never read. Their rules name no time-out, so a lost reply ends at the limit every such call has.
/// </summary>
public static class FreeRewardHttp
{
    public const string Unauthorized = "Unauthorized";
    public const string EmptyResponse = "EmptyResponse";
    public const string BadJson = "BadJson";
    public const string BaseUrlEmpty = "BaseUrlEmpty";

    /// <summary>The reply body, or null with the failure code.</summary>
    public static async Task<(string? Body, string Failure)> SendAsync(string url, string ticket, string? postJson)
    {
        using var request = postJson == null ? BackendHttp.Transport.Get(url) : BackendHttp.Transport.Post(url);
        request.SetHeader("Authorization", "Bearer " + ticket);
        request.SetHeader("Accept", "application/json");
        if (postJson != null)
        {
            request.SetHeader("Content-Type", "application/json; charset=utf-8");
            request.SetBodyText(string.IsNullOrWhiteSpace(postJson) ? "{}" : postJson);
        }
        request.TimeoutSeconds = BackendHttp.UnboundedCallTimeoutSeconds;
        request.Send();
        while (!request.IsDone) await Frames.NextFrame();
        if (request.StatusCode == 401) return (null, Unauthorized);
        if (!BackendHttp.Succeeded(request)) return (null, $"Http:{request.StatusCode}:{request.ErrorText}");
        var body = request.BodyText ?? "";
        return string.IsNullOrWhiteSpace(body) ? (null, EmptyResponse) : (body, "");
    }

    /// <summary>The parsed record, or null for blank or unreadable text.</summary>
    public static T? ParseJson<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, BackendJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, BackendJson.Options);

    /// <summary>The device's offset from UTC in whole minutes, rounded half to even and kept within −840..840.</summary>
    public static int GetLocalTzOffsetMinutes() => Equipment.EquipmentHttp.TzOffsetMin();
}
