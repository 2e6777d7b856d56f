using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;

namespace Umbrafell.Heroes;

/// <summary>
/// The client of the hero upgrades. Each call is sent once (the player clicks again with a new operation id) and
/// never throws: every failure comes back as a reply with <c>ok</c> false and a code the panels show as a message key.
/// </summary>
public static partial class UpgradeApi
{
    public static Task<UpgradeResponse> LevelUpAsync(UpgradeLevelUpRequest request) => ExecuteAsync<UpgradeResponse>(UpgradeRoutes.LevelUp, request);

    public static Task<UpgradeResponse> RankUpAsync(UpgradeRankUpRequest request) => ExecuteAsync<UpgradeResponse>(UpgradeRoutes.RankUp, request);

    public static Task<SkillUpResponse> SkillUpAsync(SkillUpRequest request) => ExecuteAsync<SkillUpResponse>(UpgradeRoutes.SkillUp, request);

    /// <summary>A new operation id in the 36-character hyphenated form.</summary>
    public static string MakeOpId() => Guid.NewGuid().ToString("D");

    public const string NoBaseUrl = "NoBaseUrl";
    public const string NoSessionTicket = "NoSessionTicket";
    public const string SerializeError = "SerializeError";
    public const string HttpError = "HttpError";
    public const string NetworkException = "NetworkException";

    public static Task<T> ExecuteAsync<T>(string path, object? payload) where T : UpgradeResponse, new() =>
        PostAsync(path, payload, MakeError<T>, BackendHttp.UnboundedCallTimeoutSeconds);

    /// <summary>
    /// One POST of the hero package's transport, for any reply record: every failure comes back through
    /// <paramref name="makeError"/> with a client code, a reply that reads as nothing as a default record.
    /// </summary>
    public static async Task<T> PostAsync<T>(string path, object? payload, Func<string, string, T> makeError, int timeoutSeconds) where T : class, new()
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim();
        if (baseUrl.Length == 0) return makeError(NoBaseUrl, "ApiEnv.BaseUrl is empty");
        var ticket = (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();
        if (ticket.Length == 0) return makeError(NoSessionTicket, "Bearer token is empty");
        string body;
        try
        {
            body = payload == null ? "{}" : JsonSerializer.Serialize(payload, payload.GetType(), BackendJson.Options);
        }
        catch (Exception ex)
        {
            return makeError(SerializeError, ex.Message);
        }
        try
        {
            var call = GameCall.Post(baseUrl.TrimEnd('/') + path)
                .WithBody(body)
                .Header("Content-Type", "application/json")
                .Bearer(ticket)
                .WithOpIdOf(payload);
            if (PlatformClient.PlayerId is { Length: > 0 } playerId) call.Header("X-PlayFabId", playerId);
            // A call that names no time-out of its own still has to end when its reply is lost.
            var reply = await GameClient.SendAsync(call.Timeout(timeoutSeconds));
            if (reply.Succeeded)
                return SafeDeserialize<T>(reply.Body is { Length: > 0 } text ? text : "{}") ?? new T();
            return makeError(HttpError, $"{reply.Status} {reply.ErrorText} body={reply.Body}");
        }
        catch (Exception ex)
        {
            return makeError(NetworkException, ex.Message);
        }
    }

    public static T MakeError<T>(string code, string detail) where T : UpgradeResponse, new() =>
        new T() with { Ok = false, Error = code, ErrorDetail = detail };

    /// <summary>The reply as its record; only when that fails, an object with "ok", or one wrapped in "result".</summary>
    public static T? SafeDeserialize<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, BackendJson.Options);
        }
        catch (JsonException) { }
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root) return null;
            if (root.ContainsKey("ok")) return root.Deserialize<T>(BackendJson.Options);
            if (root["result"] is JsonObject inner && inner["ok"] != null) return inner.Deserialize<T>(BackendJson.Options);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException) { }
        return null;
    }
}
