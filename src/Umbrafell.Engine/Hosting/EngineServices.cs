using System.Runtime.CompilerServices;
using Umbrafell.Engine.Net;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Storage;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Engine.Hosting;

/// <summary>
/// The standard services of one host: the preference store, the device clock, the HTTP transport and the
/// device id, all rooted in the host's data folder and hooked into its frame.
/// </summary>
public sealed class EngineServices
{
    static readonly ConditionalWeakTable<EngineHost, EngineServices> ByHost = new();

    EngineServices(EngineHost host, DeviceClock clock)
    {
        Folder = new DataFolder(host.Settings.ResolvedDataFolder);
        Folder.EnsureExists();
        Clock = clock;
        Preferences = new PreferenceStore(Folder);
        Http = new HttpTransport(() => host.Clock.RealTime);
        DeviceId = new DeviceId(Folder);
        // The clock first, so timers due this frame see the frame's time before requests complete.
        host.AddService(Clock);
        host.AddService(Http);
        host.AddService(Preferences);
    }

    public DataFolder Folder { get; }
    public DeviceClock Clock { get; }
    public PreferenceStore Preferences { get; }
    public HttpTransport Http { get; }
    public DeviceId DeviceId { get; }

    /// <summary>
    /// Creates the services of <paramref name="host"/> once. A pinned start time gives a clock that moves only with
    /// the engine's real time (tests); without one the device clock follows the system clock. A data folder that
    /// cannot be created throws <see cref="DataFolderException"/>.
    /// </summary>
    public static EngineServices Install(EngineHost host, DateTimeOffset? pinnedStartUtc = null, TimeZoneInfo? zone = null)
    {
        if (ByHost.TryGetValue(host, out var existing)) return existing;
        Func<double> realTime = () => host.Clock.RealTime;
        var clock = pinnedStartUtc is { } start ? DeviceClock.Pinned(start, realTime, zone) : DeviceClock.Desktop(realTime);
        if (pinnedStartUtc is null && zone is not null) clock.PinZone(zone);
        var services = new EngineServices(host, clock);
        ByHost.Add(host, services);
        return services;
    }

    /// <summary>The services of the running host, or null when none were installed.</summary>
    public static EngineServices? Current =>
        EngineHost.Current is { } host && ByHost.TryGetValue(host, out var services) ? services : null;

    public static EngineServices Of(EngineHost host) =>
        ByHost.TryGetValue(host, out var services)
            ? services
            : throw new InvalidOperationException("The engine services of this host were not installed (EngineServices.Install).");
}
