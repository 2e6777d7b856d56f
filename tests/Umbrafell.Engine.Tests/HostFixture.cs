using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests;

/// <summary>Tests that create a host run one at a time: a process has one host.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Engine host";
}

/// <summary>A headless host with a captured log, shut down at the end of the test.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly CaptureLogSink LogLines = new();
    protected readonly List<string> Events = new();

    protected HostTest()
    {
        Log.SetSinks(LogLines);
        Host = new HeadlessHost(new EngineSettings { Seed = 7 });
        Host.Start();
    }

    public virtual void Dispose()
    {
        Host.Shutdown();
        Log.SetSinks(new ConsoleLogSink());
    }
}

/// <summary>Writes "label:Hook" for every hook into a shared list.</summary>
public sealed class Recorder : NodeComponent
{
    public List<string> Into = new();
    public string Label = "?";
    public Action<Recorder>? OnCreatedDo;
    public Action<Recorder>? OnDeactivatedDo;
    public Action<Recorder>? OnDestroyedDo;

    void Add(string hook) => Into.Add($"{Label}:{hook}");

    protected override void OnCreated() { Add("Created"); OnCreatedDo?.Invoke(this); }
    protected override void OnActivated() => Add("Activated");
    protected override void OnDeactivated() { Add("Deactivated"); OnDeactivatedDo?.Invoke(this); }
    protected override void OnFirstFrame() => Add("FirstFrame");
    protected override void OnFrame() => Add("Frame");
    protected override void OnLateFrame() => Add("LateFrame");
    protected override void OnDestroyed() { Add("Destroyed"); OnDestroyedDo?.Invoke(this); }
    protected override void OnAppQuit() => Add("Quit");
    protected override void OnAppPause(bool paused) => Add($"Pause({paused})");
    protected override void OnAppFocus(bool focused) => Add($"Focus({focused})");
}

/// <summary>A component that only hosts routines.</summary>
public sealed class RoutineHost : NodeComponent
{
}
