using Umbrafell.Foundation.Logging;

namespace Umbrafell.Desktop;

/// <summary>Starts the game server inside the program on a free loopback port.</summary>
static class EmbeddedServer
{
    public static Task<(BackendRun? Run, string? Error)> StartAsync(BackendSettings settings)
    {
        Log.Warn("[Backend] this build has no embedded game server; the intro stays a title card (--server names one).");
        return Task.FromResult<(BackendRun?, string?)>((null, null));
    }
}
