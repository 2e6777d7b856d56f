using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop;

/// <summary>Starts the game server inside the program on a free loopback port, with its files in the data folder.</summary>
static class EmbeddedServer
{
    /// <summary>The server reads the game's copy of the static data, <paramref name="dataSet"/>, rather than the files.</summary>
    public static async Task<(BackendRun? Run, string? Error)> StartAsync(BackendSettings settings, Task<StaticGameData?> dataSet)
    {
        ServerHost host;
        try
        {
            host = await ServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0",
                DataFolder = settings.ServerDataFolder,
                DevEndpoints = settings.ServerDev,
                TitleId = settings.TitleId,
                LoadedData = dataSet,
                Log = static line => Log.Info(line),
            }).ConfigureAwait(false);
        }
        catch (ServerStartException e)
        {
            return (null, "the game server cannot start: " + e.Message);
        }
        var server = host.BaseAddress.ToString().TrimEnd('/');
        var platform = host.PlatformAddress.ToString().TrimEnd('/');
        return (BackendRun.Started(server, platform, () => host.DisposeAsync()), null);
    }
}
