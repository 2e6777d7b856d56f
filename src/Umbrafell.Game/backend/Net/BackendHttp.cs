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

    public static bool Succeeded(HttpRequest request) => request.Outcome == HttpOutcome.Success && request.StatusCode < 400;
}
