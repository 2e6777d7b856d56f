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
    /// Installs the engine services, the screen layer and the game's scenes on <paramref name="host"/>.
    /// A pinned clock start makes the device clock move only with the engine's time (tests).
    /// </summary>
    public static void Install(EngineHost host, DateTimeOffset? pinnedClockStartUtc = null)
    {
        EngineServices.Install(host, pinnedClockStartUtc);
        UiSystem.Install(host);
        GameScenes.Register(host);
    }
}
