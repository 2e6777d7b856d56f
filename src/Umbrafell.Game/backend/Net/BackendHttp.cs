using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Net;

namespace Umbrafell.Backend;

/// <summary>What every game-server client shares: the host's transport and the limit for calls that name no time-out.</summary>
public static class BackendHttp
{
    /// <summary>
    /// Seconds a call may wait when its own rules give no time-out: a lost reply must never hang the login or a step
    /// for ever. Tests lower it to keep a server that never answers short.
    /// </summary>
    public static int UnboundedCallTimeoutSeconds { get; set; } = 30;

    public static HttpTransport Transport =>
        (EngineServices.Current ?? throw new InvalidOperationException("[Backend] No engine services are installed on the running host.")).Http;

    /// <summary>The status, error text and body of a finished request in the form the clients' detail texts use.</summary>
    public static (long Code, string Err, string Body) Describe(HttpRequest request) =>
        (request.StatusCode, request.ErrorText ?? "", request.BodyText);

    /// <summary>A JSON body (when there is one), its content type, the player's ticket when signed in, and the time-out.</summary>
    public static void PrepareJson(HttpRequest request, string? json, int timeoutSeconds)
    {
        if (json is not null) request.SetBodyText(json);
        request.SetHeader("Content-Type", "application/json");
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (!string.IsNullOrEmpty(ticket)) request.SetHeader("Authorization", "Bearer " + ticket);
        request.TimeoutSeconds = timeoutSeconds;
    }

    public static bool Succeeded(HttpRequest request) => request.Outcome == HttpOutcome.Success && request.StatusCode < 400;
}
