/*
 * Takes a snapshot of the program and machine at construction: each instance property is filled
 * once, from the runtime or the engine settings, and has no setter, so later changes to the
 * settings do not show here.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Platform;

/// <summary>Facts about the program and the machine it runs on.</summary>
public sealed class DeviceInfo
{
    internal DeviceInfo(EngineSettings settings)
    {
        var entry = Assembly.GetEntryAssembly();
        // An undefined build part is -1 and is raised to 0, so version 1.4 gives "1.4.0"; the
        // revision is dropped. No entry assembly or no version gives "0.0.0".
        AppVersion = entry?.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}" : "0.0.0";
        Platform = OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsMacOS() ? "OSX"
            : OperatingSystem.IsLinux() ? "Linux"
            : RuntimeInformation.OSDescription;
        OperatingSystemName = RuntimeInformation.OSDescription;
        // Reads Platform, so it must stay after that assignment; 64-bit x86 Linux gives "Linux
        // desktop (X64)".
        DeviceModel = $"{Platform} desktop ({RuntimeInformation.OSArchitecture})";
        IsDevelopment = settings.DevelopmentMode;
        DataFolder = settings.ResolvedDataFolder;
    }

    /// <summary>The running host's device information.</summary>
    public static DeviceInfo Current => (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.")).Device;

    /// <summary>"major.minor.build" of the entry assembly.</summary>
    public string AppVersion { get; }
    public string Platform { get; }
    public string OperatingSystemName { get; }
    public string DeviceModel { get; }
    public bool IsDevelopment { get; }
    /// <summary>Folder of the player's files.</summary>
    public string DataFolder { get; }
}
