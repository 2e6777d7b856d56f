using System.Globalization;
using System.Runtime.InteropServices;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Under a software GL (Mesa's llvmpipe, as on a virtual display) a pool of threads rasterises each frame, one per core
/// by default, and the window's thread wakes every one of them for every frame it hands over. On a machine of many
/// cores those wake-ups cost the window's thread more than the frame's geometry does, while a few threads still
/// rasterise a frame well inside its sixtieth of a second. So the pool is kept small, unless the player sized it
/// (<see cref="Variable"/>). Other drivers never read the setting; the pictures do not depend on it.
/// </summary>
internal static partial class RasterThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Most = 4;

    /// <summary>The pool size to ask for, or null to leave the driver's own choice (the player's, or one per core when there are few).</summary>
    public static int? Wanted(string? playerSetting, int processors) =>
        string.IsNullOrEmpty(playerSetting) && processors > Most ? Most : null;

    /// <summary>Before the window's GL context is made, which is when the driver reads it.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (Wanted(Environment.GetEnvironmentVariable(Variable), Environment.ProcessorCount) is not { } threads) return;
        string value = threads.ToString(CultureInfo.InvariantCulture);
        // The driver reads the C environment; the runtime keeps a copy of its own, which is kept in step.
        try { SetEnv(Variable, value, overwrite: 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        Environment.SetEnvironmentVariable(Variable, value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
