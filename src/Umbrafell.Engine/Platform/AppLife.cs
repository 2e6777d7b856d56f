using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Platform;

/// <summary>Application life: quitting and restarting. Pause and focus notices reach components through their hooks.</summary>
public static class AppLife
{
    /// <summary>
    /// Asks the running host to quit. At the end of the frame every component gets its quit notice, then all objects are
    /// deactivated and destroyed and the services shut down.
    /// </summary>
    public static void Quit()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        host.RequestQuit();
    }

    /// <summary>
    /// Quits and asks the program to start again once everything has shut down, as a player would start it: a
    /// change that needs a fresh start (the language) gets one.
    /// </summary>
    public static void Restart()
    {
        RestartRequested = true;
        Quit();
    }

    /// <summary>True once a restart was asked for; the program reads it after the host has shut down.</summary>
    public static bool RestartRequested { get; private set; }

    /// <summary>
    /// Asked when the player closes the window: true when the game takes the close itself (it asks first), so the
    /// window stays open. None, or false, lets it close.
    /// </summary>
    public static Func<bool>? CloseRequested { get; set; }

    /// <summary>Whether the window may close now; a failing handler never keeps it open.</summary>
    public static bool MayCloseWindow()
    {
        try
        {
            return CloseRequested?.Invoke() != true;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>True once a quit was asked for.</summary>
    public static bool IsQuitting => EngineHost.Current?.QuitRequested ?? false;
}
