using Umbrafell.Backend;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Desktop;

/// <summary>The back end of one run: an external server the options name, or the server started inside the program.</summary>
public sealed class BackendRun : IAsyncDisposable
{
    readonly Func<ValueTask>? _stop;

    BackendRun(string serverUrl, string platformUrl, Func<ValueTask>? stop)
    {
        ServerUrl = serverUrl;
        PlatformUrl = platformUrl;
        _stop = stop;
    }

    public string ServerUrl { get; }
    public string PlatformUrl { get; }

    /// <summary>Starts (or names) the back end; a failure says why in one sentence.</summary>
    public static async Task<(BackendRun? Run, string? Error)> StartAsync(BackendSettings settings)
    {
        if (!settings.Embedded)
        {
            Log.Info($"[Backend] using the game server at {settings.ServerUrl} and the platform at {settings.PlatformUrl}");
            return (new BackendRun(settings.ServerUrl!, settings.PlatformUrl!, null), null);
        }
        return await EmbeddedServer.StartAsync(settings).ConfigureAwait(false);
    }

    internal static BackendRun Started(string serverUrl, string platformUrl, Func<ValueTask>? stop) => new(serverUrl, platformUrl, stop);

    /// <summary>Points the game's clients at this back end.</summary>
    public void Connect(BackendSettings settings) => ColdStart.Configure(ServerUrl, PlatformUrl, settings.TitleId);

    public async ValueTask DisposeAsync()
    {
        if (_stop is not null) await _stop().ConfigureAwait(false);
    }
}
