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
        using var connection = Connect(out var problem);
        return problem;
    }

    /// <summary>
    /// Checks the display and, on X11, keeps a connection to it open until disposed. An X server resets
    /// when its last client leaves and refuses connections meanwhile, so the window is opened while this
    /// connection still holds the server up. Null (with the problem) when no window can be opened.
    /// </summary>
    public static IDisposable? Connect(out string? problem)
    {
        problem = FindEnvironmentProblem(Environment.GetEnvironmentVariables());
        if (problem is not null) return null;
        if (!OperatingSystem.IsLinux()) return NoConnection.Instance;
        return ConnectX11(out problem);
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

    /// <summary>Connects to the X server named by DISPLAY, retrying briefly in case it is in the middle of a reset.</summary>
    static IDisposable? ConnectX11(out string? problem)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            for (int attempt = 0; attempt < 10; attempt++)
            {
                IntPtr connection = XOpenDisplay(IntPtr.Zero);
                if (connection != IntPtr.Zero)
                {
                    problem = null;
                    return new X11Connection(connection);
                }
                Thread.Sleep(100);
            }
            problem = $"Umbrafell could not connect to the display \"{display}\" (DISPLAY). "
                    + "Check that the X server is running and that you may use it, or use --headless.";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "Umbrafell cannot open a window: the X11 client library (libX11.so.6) is not installed "
                    + "(on Debian or Ubuntu: sudo apt-get install libx11-6), or use --headless.";
            return null;
        }
    }

    sealed class X11Connection(IntPtr display) : IDisposable
    {
        IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    sealed class NoConnection : IDisposable
    {
        public static readonly NoConnection Instance = new();
        public void Dispose() { }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
