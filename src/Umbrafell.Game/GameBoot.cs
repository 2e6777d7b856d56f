using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell;

/// <summary>What the program does to start the game on a host: static data once, then services and scenes.</summary>
public static class GameBoot
{
    /// <summary>Loads and checks the static data; false (with the reason logged) means the game must not start.</summary>
    public static bool LoadStaticData(string? folder = null) => GameDataStartup.TryStart(folder, out _);

    /// <summary>
    /// Installs the engine services, the screen layer, the app services and the game's scenes on
    /// <paramref name="host"/>. A pinned clock start makes the device clock move only with the engine's time (tests).
    /// Start the host without a scene, then open the first one through the loader: <c>app.OpenIntro()</c>.
    /// </summary>
    public static AppServices Install(EngineHost host, DateTimeOffset? pinnedClockStartUtc = null)
    {
        var services = EngineServices.Install(host, pinnedClockStartUtc);
        // The game's clock and its save files follow the host: its device clock and its data folder.
        UfTimeService.Device = services.Clock;
        LocalSnapshotStore.Folder = services.Folder;
        UiSystem.Install(host);
        var app = AppServices.Install(host);
        GameScenes.Register(host);
        return app;
    }
}
