using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Engine.Net;
using Umbrafell.Engine.Time;

namespace Umbrafell.Stages;

/// <summary>One finished stage request: whether it got through, and what came back.</summary>
public readonly record struct StageHttpReply(bool Succeeded, bool Canceled, HttpOutcome Outcome, long Status, string ErrorText, string Body, string Url);

/// <summary>The sending step every stage client shares: a POST of prepared JSON, waited for frame by frame.</summary>
public static class StageHttp
{
    public static async Task<StageHttpReply> PostAsync(string url, string json, int timeoutSeconds, string authorization,
        bool accept = false, CancellationToken ct = default)
    {
        using var request = BackendHttp.Transport.Post(url);
        request.SetBodyText(json);
        request.SetHeader("Content-Type", "application/json");
        if (accept) request.SetHeader("Accept", "application/json");
        request.SetHeader("Authorization", authorization);
        request.TimeoutSeconds = timeoutSeconds;
        request.Send();
        while (!request.IsDone)
        {
            if (ct.IsCancellationRequested)
            {
                try { request.Abort(); } catch (Exception) { }
                return new StageHttpReply(false, true, HttpOutcome.ConnectionError, 0, "", "", url);
            }
            await Frames.NextFrame();
        }
        return new StageHttpReply(BackendHttp.Succeeded(request), false, request.Outcome, request.StatusCode, request.ErrorText ?? "", request.BodyText, url);
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, BackendJson.Options);

    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, BackendJson.Options);

    public static long UnixNow() => new DateTimeOffset(DateTime.SpecifyKind(Data.UfTimeService.DeviceUtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>A new operation id: a GUID as 32 lowercase hex digits.</summary>
    public static string MakeOpId() => Guid.NewGuid().ToString("N");

    /// <summary>The base address, trimmed of blanks and trailing "/".</summary>
    public static string BaseUrl() => (ApiEnv.BaseUrl ?? "").Trim().TrimEnd('/');

    public static string Ticket() => (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();

    /// <summary>
    /// Sends once, then again after a growing pause (first pause <paramref name="firstDelayMs"/>, doubled up to
    /// 1.2 s) while <paramref name="isFinal"/> says the reply is not final; an exception counts as a retryable
    /// failure. The result is the last reply, or none when every attempt threw.
    /// </summary>
    public static async Task<T?> RetryAsync<T>(Func<Task<T>> send, Func<T, bool> isFinal, int retryCount, int firstDelayMs) where T : class
    {
        int delay = Math.Max(0, firstDelayMs);
        T? last = null;
        for (int attempt = 0; attempt <= retryCount; attempt++)
        {
            try
            {
                var reply = await send();
                if (reply != null)
                {
                    last = reply;
                    if (isFinal(reply)) return reply;
                }
            }
            catch (Exception ex)
            {
                Foundation.Logging.Log.Warn($"[StageHttp] A send failed: {ex.Message}");
            }
            if (attempt < retryCount && delay > 0)
            {
                await Frames.Delay(delay / 1000.0, TimeBase.Real);
                delay = Math.Min(delay * 2, 1200);
            }
        }
        return last;
    }
}
