using System.Diagnostics;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Platform;

/// <summary>Hands an address to the operating system (browser, mail program).</summary>
public interface IUrlLauncher
{
    bool Launch(string url);
}

/// <summary>Opens addresses with the desktop's opener program, passing the address as one argument, never through a shell.</summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
    public bool Launch(string url)
    {
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows())
                info = new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", url } };
            else if (OperatingSystem.IsMacOS())
                info = new ProcessStartInfo("open") { ArgumentList = { url } };
            else
                info = new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
            info.UseShellExecute = false;
            info.RedirectStandardOutput = false;
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception ex)
        {
            Log.Warn($"[SystemOpener] Could not open the address: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Keeps the addresses instead of opening them (headless hosts and tests).</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    public bool Launch(string url)
    {
        lock (_opened) _opened.Add(url);
        return true;
    }
}

public static class SystemOpener
{
    static readonly IUrlLauncher DefaultLauncher = new ProcessUrlLauncher();

    /// <summary>
    /// Opens an absolute http, https or mailto address with the running host's launcher. Anything else is refused
    /// with a warning and false, so an address from a server can never start a program or open a local file.
    /// </summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warn($"[SystemOpener] Refused to open \"{url}\": only http, https and mailto addresses are opened.");
            return false;
        }
        var launcher = EngineHost.Current?.UrlLauncher ?? DefaultLauncher;
        return launcher.Launch(url.Trim());
    }

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeMailto) return true;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}
