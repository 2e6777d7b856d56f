using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

/// <summary>The awaitable transport for prepared JSON text; it never throws on a reply, the caller reads (ok, code, body).</summary>
public static class CloudRunHttp
{
    public static async Task<(bool ok, long code, string body)> PostJsonAsync(string? path, string? json)
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim().TrimEnd('/');
        if (baseUrl.Length == 0) return (false, 0, "NoBaseUrl");
        var ticket = (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();
        if (ticket.Length == 0) return (false, 0, "NoSessionTicket");
        path ??= "";
        if (!path.StartsWith('/')) path = "/" + path;

        using var request = BackendHttp.Transport.Post(baseUrl + path);
        request.SetBodyText(string.IsNullOrEmpty(json) ? "{}" : json);
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("Authorization", "Bearer " + ticket);
        request.TimeoutSeconds = BackendHttp.UnboundedCallTimeoutSeconds;
        request.Send();
        while (!request.IsDone) await Frames.NextFrame();

        var (code, _, body) = BackendHttp.Describe(request);
        return (BackendHttp.Succeeded(request), code, body);
    }

    /// <summary>The record read from the text, or a new default record when the text is empty or unreadable.</summary>
    public static T FromJson<T>(string? json) where T : class, new()
    {
        if (string.IsNullOrEmpty(json)) return new T();
        try
        {
            return PlainJson.FromJson<T>(json) ?? new T();
        }
        catch (Exception)
        {
            return new T();
        }
    }
}
