using Umbrafell.Data;
using Umbrafell.Engine.Hosting;

namespace Umbrafell;

/// <summary>What the program does to start the game on a host: static data once, then the game's wiring and scenes.</summary>
public static class GameBoot
{
    /// <summary>Loads and checks the static data; false (with the reason logged) means the game must not start.</summary>
    public static bool LoadStaticData(string? folder = null) => LoadStaticData(folder, null);

    /// <summary>
    /// As <see cref="LoadStaticData(string?)"/>; <paramref name="read"/> gets the checked data set as soon as it is
    /// read, before the pictures (null when it cannot be used), so an embedded server can take it rather than read
    /// the same files again.
    /// </summary>
    public static bool LoadStaticData(string? folder, Action<StaticGameData?>? read)
    {
        StaticGameData? data = null;
        try
        {
            if (!GameDataStartup.TryStart(folder, out data)) return false;
        }
        finally
        {
            // Whatever happened: a server waiting for the data must not wait for ever.
            read?.Invoke(data);
        }
        return PreloadArt();
    }

    /// <summary>Decodes the picture atlases here too, so a program that loads the data on a worker reads them there.</summary>
    static bool PreloadArt()
    {
        try
        {
            App.GameArt.Preload();
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            Foundation.Logging.Log.Error("[Art] The game's pictures cannot be read, so the game will not start.\n" + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Wires the game on <paramref name="host"/> (see <see cref="GameContext"/>). A pinned clock start makes the device
    /// clock move only with the engine's time (tests). Start the host without a scene, then open the first one through
    /// the loader: <c>game.App.OpenIntro()</c>.
    /// </summary>
    public static GameContext Install(EngineHost host, DateTimeOffset? pinnedClockStartUtc = null) =>
        GameContext.Install(host, pinnedClockStartUtc);
}
