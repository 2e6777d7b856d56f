using Umbrafell.App;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

/// <summary>The awaitable transport for prepared JSON text; it never throws on a reply, the caller reads (ok, code, body).</summary>
public static class CloudRunHttp
{
    static readonly IReadOnlyDictionary<string, string?> NoHeaders = new Dictionary<string, string?>();

    /// <summary>
    /// Extra headers every call adds after its own; nothing in the game sets one. Pairs without a name and any
    /// "Authorization" are left out, so the ticket always goes as it is.
    /// </summary>
    [OptionalHook("no provider adds no header")]
    public static Func<IReadOnlyDictionary<string, string?>?>? ExtraHeaderProvider { get; set; } = () => NoHeaders;

    public static async Task<(bool ok, long code, string body)> PostJsonAsync(string? path, string? json)
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim().TrimEnd('/');
        if (baseUrl.Length == 0) return (false, 0, "NoBaseUrl");
        var ticket = (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();
        if (ticket.Length == 0) return (false, 0, "NoSessionTicket");
        path ??= "";
        if (!path.StartsWith('/')) path = "/" + path;

        var call = GameCall.Post(baseUrl + path)
            .WithBody(string.IsNullOrEmpty(json) ? "{}" : json)
            .Header("Content-Type", "application/json")
            .Bearer(ticket);
        if (ExtraHeaderProvider?.Invoke() is { } extra)
            foreach (var (name, value) in extra)
                if (!string.IsNullOrEmpty(name) && !string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase))
                    call.Header(name, value ?? "");
        var reply = await GameClient.SendAsync(call);
        return (reply.Succeeded, reply.Status, reply.Body);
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
