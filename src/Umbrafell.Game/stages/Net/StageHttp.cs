using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Engine.Net;

namespace Umbrafell.Stages;

/// <summary>One finished stage request: whether it got through, and what came back.</summary>
public readonly record struct StageHttpReply(bool Succeeded, bool Canceled, HttpOutcome Outcome, long Status, string ErrorText, string Body, string Url);

/// <summary>The sending step every stage client shares: a POST of prepared JSON through the opening, waited for frame by frame.</summary>
public static class StageHttp
{
    /// <param name="opId">The operation id the body carries, when it has one.</param>
    public static async Task<StageHttpReply> PostAsync(string url, string json, int timeoutSeconds, string authorization,
        bool accept = false, CancellationToken ct = default, string? opId = null)
    {
        var call = GameCall.Post(url).WithBody(json).Header("Content-Type", "application/json");
        if (accept) call.Header("Accept", "application/json");
        call.Header("Authorization", authorization).Timeout(timeoutSeconds).WithOpId(opId).ResendsItself();
        var reply = await GameClient.SendAsync(call, ct);
        return new StageHttpReply(reply.Succeeded, reply.Canceled, reply.Outcome, reply.Status, reply.ErrorText, reply.Body, reply.Url);
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, BackendJson.Options);

    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, BackendJson.Options);

    public static long UnixNow() => new DateTimeOffset(DateTime.SpecifyKind(Data.UfTimeService.DeviceUtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>A new operation id: a GUID as 32 lowercase hex digits.</summary>
    public static string MakeOpId() => GameClient.NewOpId();

    /// <summary>The base address, trimmed of blanks and trailing "/".</summary>
    public static string BaseUrl() => (ApiEnv.BaseUrl ?? "").Trim().TrimEnd('/');

    public static string Ticket() => (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();

    /// <summary>
    /// Sends once, then again after a growing pause (first pause <paramref name="firstDelayMs"/>, doubled up to
    /// 1.2 s) while <paramref name="isFinal"/> says the reply is not final; an exception counts as a retryable
    /// failure. The result is the last reply, or none when every attempt threw.
    /// </summary>
    public static Task<T?> RetryAsync<T>(Func<Task<T>> send, Func<T, bool> isFinal, int retryCount, int firstDelayMs) where T : class =>
        GameClient.RetryAsync(RetryPolicy.Backoff(retryCount, firstDelayMs), send, isFinal, "StageHttp");
}
