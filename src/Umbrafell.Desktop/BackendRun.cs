using Umbrafell.Backend;
using Umbrafell.Data;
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

    /// <summary>
    /// Starts (or names) the back end; a failure says why in one sentence. An embedded server takes the game's own
    /// copy of the static data, <paramref name="dataSet"/>, once the game has read it.
    /// </summary>
    public static Task<(BackendRun? Run, string? Error)> StartAsync(BackendSettings settings, Task<StaticGameData?> dataSet) =>
        StartAsync(settings, s => EmbeddedServer.StartAsync(s, dataSet));

    /// <summary>
    /// As <see cref="StartAsync(BackendSettings)"/> with the embedded server's start given. That start (reading the
    /// data set, checking the store, binding the port) runs on the pool from its first line: the caller opens the
    /// window and reads the game's own data meanwhile, rather than doing the server's work before it returns.
    /// </summary>
    internal static Task<(BackendRun? Run, string? Error)> StartAsync(BackendSettings settings,
        Func<BackendSettings, Task<(BackendRun? Run, string? Error)>> startEmbedded)
    {
        if (!settings.Embedded)
        {
            Log.Info($"[Backend] using the game server at {settings.ServerUrl} and the platform at {settings.PlatformUrl}");
            return Task.FromResult<(BackendRun?, string?)>((new BackendRun(settings.ServerUrl!, settings.PlatformUrl!, null), null));
        }
        return Task.Run(() => startEmbedded(settings));
    }

    internal static BackendRun Started(string serverUrl, string platformUrl, Func<ValueTask>? stop) => new(serverUrl, platformUrl, stop);

    /// <summary>Waits for a start and stops what it started; a failure of either is only logged, the run ends anyway.</summary>
    internal static void Stop(Task<(BackendRun? Run, string? Error)> starting)
    {
        try
        {
            starting.GetAwaiter().GetResult().Run?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warn($"[Backend] stopping the server failed: {e.Message}");
        }
    }

    /// <summary>Points the game's clients at this back end.</summary>
    public void Connect(BackendSettings settings) => ColdStart.Configure(ServerUrl, PlatformUrl, settings.TitleId);

    public async ValueTask DisposeAsync()
    {
        if (_stop is not null) await _stop().ConfigureAwait(false);
    }
}
