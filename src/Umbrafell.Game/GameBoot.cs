using Umbrafell.Data;
using Umbrafell.Engine.Hosting;

namespace Umbrafell;

/// <summary>What the program does to start the game on a host: static data once, then the game's wiring and scenes.</summary>
public static class GameBoot
{
    /// <summary>Loads and checks the static data; false (with the reason logged) means the game must not start.</summary>
    public static bool LoadStaticData(string? folder = null) => GameDataStartup.TryStart(folder, out _);

    /// <summary>
    /// Wires the game on <paramref name="host"/> (see <see cref="GameContext"/>). A pinned clock start makes the device
    /// clock move only with the engine's time (tests). Start the host without a scene, then open the first one through
    /// the loader: <c>game.App.OpenIntro()</c>.
    /// </summary>
    public static GameContext Install(EngineHost host, DateTimeOffset? pinnedClockStartUtc = null) =>
        GameContext.Install(host, pinnedClockStartUtc);
}
