using System.Text.Json;
using Umbrafell.Backend;

namespace Umbrafell.Rewards;

/// <summary>
/// The sending step the free gem and yearly reward clients share: one request through the opening, no retry; a 401
/// is "Unauthorized", any other unsuccessful request "Http:{code}:{error}", a blank body "EmptyResponse". The body of
/// an unsuccessful reply is never read. Their rules name no time-out, so a lost reply ends at the limit every such call has.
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
        var call = (postJson == null ? GameCall.Get(url) : GameCall.Post(url))
            .Bearer(ticket)
            .Header("Accept", "application/json");
        if (postJson != null)
            call.Header("Content-Type", "application/json; charset=utf-8")
                .WithBody(string.IsNullOrWhiteSpace(postJson) ? "{}" : postJson);
        var reply = await GameClient.SendAsync(call);
        if (reply.Status == 401) return (null, Unauthorized);
        if (!reply.Succeeded) return (null, $"Http:{reply.Status}:{reply.ErrorText}");
        var body = reply.Body ?? "";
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
