using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.App;

/// <summary>Tests that create a host run one at a time: a process has one host and the managers are static.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppHostCollection
{
    public const string Name = "App host";
}

/// <summary>A started headless host with a captured log, shut down after the test.</summary>
public abstract class AppHostTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly CaptureLogSink LogLines = new();
    // A folder of its own: preferences left by an earlier test, or by a run in another process, must not reach this one.
    readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-app-tests", Guid.NewGuid().ToString("N"));

    protected AppHostTest()
    {
        Log.SetSinks(LogLines);
        Host = new HeadlessHost(new EngineSettings { Seed = 11, DataFolder = _dataFolder });
        Host.Start();
    }

    public virtual void Dispose()
    {
        Host.Shutdown();
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
