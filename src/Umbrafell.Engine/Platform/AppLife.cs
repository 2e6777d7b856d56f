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

    /// <summary>True once a quit was asked for.</summary>
    public static bool IsQuitting => EngineHost.Current?.QuitRequested ?? false;
}
