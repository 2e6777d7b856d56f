using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Net;

namespace Umbrafell.Backend;

/// <summary>The host's transport that the opening (<see cref="GameClient"/>) sends through, and the limit for calls that name no time-out.</summary>
public static class BackendHttp
{
    /// <summary>
    /// Seconds a call may wait when its own rules give no time-out: a lost reply must never hang the login or a step
    /// for ever. Tests lower it to keep a server that never answers short.
    /// </summary>
    public static int UnboundedCallTimeoutSeconds { get; set; } = 30;

    internal static HttpTransport Transport =>
        (EngineServices.Current ?? throw new InvalidOperationException("[Backend] No engine services are installed on the running host.")).Http;
}
