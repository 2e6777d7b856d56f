using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Platform;

/// <summary>Application life: quitting. Pause and focus notices reach components through their hooks.</summary>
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

    /// <summary>True once a quit was asked for.</summary>
    public static bool IsQuitting => EngineHost.Current?.QuitRequested ?? false;
}
