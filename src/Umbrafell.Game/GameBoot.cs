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
        // Neither needs the data: the list of the game's hooks (for the wiring's start-up check) and the picture
        // atlases are read beside it.
        GameContext.FindHooksInBackground();
        var art = Task.Run(() => App.GameArt.Preload());
        StaticGameData? data = null;
        try
        {
            if (!GameDataStartup.TryStart(folder, out data))
            {
                // Broken data is what the start reports; the pictures' own failure is not looked at.
                art.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                return false;
            }
        }
        finally
        {
            // Whatever happened: a server waiting for the data must not wait for ever.
            read?.Invoke(data);
        }
        return ArtLoaded(art);
    }

    static bool ArtLoaded(Task art)
    {
        try
        {
            art.GetAwaiter().GetResult();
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

    /// <summary>
    /// Wires only what the title needs, so its first frames need not wait for the static data; complete the wiring
    /// (<see cref="GameContext.TitleWiring.Complete"/>) once <see cref="LoadStaticData(string?)"/> has succeeded, before
    /// anyone signs in.
    /// </summary>
    public static GameContext.TitleWiring InstallTitle(EngineHost host) => GameContext.InstallTitle(host);
}
