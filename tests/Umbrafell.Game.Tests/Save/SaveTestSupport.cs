using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Game.Tests.Save;

/// <summary>Save, clock and economy tests pin the process zone, the culture and the static holders: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveCollection
{
    public const string Name = "Save and clock";
}

/// <summary>Pins the process time zone and the current cultures, can move them mid-test, and restores them.</summary>
public sealed class ZoneAndCulture : IDisposable
{
    readonly List<IDisposable> _scopes = new();

    public ZoneAndCulture(string zone = "Asia/Seoul", string culture = "ko-KR") => Set(zone, culture);

    public void Set(string zone, string culture)
    {
        // Scopes restore in the reverse order they were taken, so the first one brings back the machine's values.
        _scopes.Add(new TimeZoneScope(zone));
        _scopes.Add(new CultureScope(culture));
    }

    public void Dispose()
    {
        for (int i = _scopes.Count - 1; i >= 0; i--) _scopes[i].Dispose();
        _scopes.Clear();
    }
}

/// <summary>A device clock pinned to one instant, in the process zone.</summary>
public sealed class PinnedClock(DateTime utcNow) : TimeProvider
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public override DateTimeOffset GetUtcNow() => new(UtcNow, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}

/// <summary>
/// A headless host with a save holder, a temporary data folder for the snapshot, a pinned device clock,
/// the zone Asia/Seoul and the culture ko-KR; everything is put back at the end.
/// </summary>
public abstract class SaveTest : IDisposable
{
    protected readonly ZoneAndCulture Pins = new();
    protected readonly HeadlessHost Host;
    protected readonly CaptureLogSink LogLines = new();
    protected readonly PinnedClock Clock = new(new DateTime(2025, 3, 14, 1, 2, 3, DateTimeKind.Utc));
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "umbrafell-save-" + Guid.NewGuid().ToString("N"));
    // The host's own files (preferences) beside the snapshot's folder, never in the machine's game folder.
    string HostFolder => Folder + "-host";
    protected readonly DataManager Holder;

    protected SaveTest()
    {
        Log.SetSinks(LogLines);
        Host = new HeadlessHost(new EngineSettings { Seed = 11, DataFolder = HostFolder });
        Host.Start();
        UfTimeService.Device = Clock;
        UfTimeService.ResetCorrection();
        LocalSnapshotStore.Folder = new DataFolder(Folder);
        Holder = new Node("DataManager").Add<DataManager>();
    }

    protected SaveData Save => Holder.saveData;

    public virtual void Dispose()
    {
        Host.Shutdown();
        UfTimeService.Device = TimeProvider.System;
        UfTimeService.ResetCorrection();
        Log.SetSinks(new ConsoleLogSink());
        Pins.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (DirectoryNotFoundException) { }
        try { Directory.Delete(HostFolder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
