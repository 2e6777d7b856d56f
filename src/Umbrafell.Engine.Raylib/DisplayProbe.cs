using System.Collections;
using System.Runtime.InteropServices;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Raised when no window can be opened. Opening a window without a reachable display crashes the
/// process natively, so the backend checks first and raises this instead.
/// </summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>Tells whether a window can be opened, before any native window call is made.</summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage =
        "Umbrafell needs a graphical display: none found (DISPLAY and WAYLAND_DISPLAY are unset). "
        + "Run it on a desktop session, or use --headless.";

    /// <summary>Null when a window can be opened here, else a message saying what is missing and what to do.</summary>
    public static string? FindProblem()
    {
        if (FindEnvironmentProblem(Environment.GetEnvironmentVariables()) is { } problem) return problem;
        return OperatingSystem.IsLinux() ? FindX11Problem() : null;
    }

    /// <summary>The check of the display variables alone (Linux and the BSDs; other systems always have one).</summary>
    public static string? FindEnvironmentProblem(IDictionary environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        bool x11 = IsSet(environment, "DISPLAY"), wayland = IsSet(environment, "WAYLAND_DISPLAY");
        if (x11) return null;
        if (wayland)
            return "Umbrafell draws through X11 and found only a Wayland display (WAYLAND_DISPLAY is set, DISPLAY is not). "
                 + "Enable XWayland in your desktop session, or use --headless.";
        return NoDisplayMessage;
    }

    static bool IsSet(IDictionary environment, string name) =>
        environment[name] is string value && !string.IsNullOrWhiteSpace(value);

    /// <summary>Connects to the X server named by DISPLAY and disconnects at once.</summary>
    static string? FindX11Problem()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            IntPtr connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return $"Umbrafell could not connect to the display \"{display}\" (DISPLAY). "
                     + "Check that the X server is running and that you may use it, or use --headless.";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "Umbrafell cannot open a window: the X11 client library (libX11.so.6) is not installed "
                 + "(on Debian or Ubuntu: sudo apt-get install libx11-6), or use --headless.";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
