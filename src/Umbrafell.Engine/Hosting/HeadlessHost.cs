using Umbrafell.Engine.Platform;

namespace Umbrafell.Engine.Hosting;

/// <summary>
/// A host on a <see cref="HeadlessBackend"/> for tests and windowless runs. Addresses given to the system opener are
/// recorded in <see cref="OpenedUrls"/>, never opened.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>Binary-exact default frame time (1/64 s), so sums of deltas stay exact.</summary>
    public const double DefaultDelta = 1.0 / 64.0;

    public HeadlessHost(EngineSettings? settings = null)
        : this(settings ?? new EngineSettings(), null)
    {
    }

    HeadlessHost(EngineSettings settings, object? _)
        : base(new HeadlessBackend(settings.WindowWidth, settings.WindowHeight), settings)
    {
        Backend = (HeadlessBackend)base.Backend;
        OpenedUrls = new RecordingUrlLauncher();
        UrlLauncher = OpenedUrls;
    }

    public new HeadlessBackend Backend { get; }

    public RecordingUrlLauncher OpenedUrls { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames = 1, double delta = DefaultDelta)
    {
        for (var i = 0; i < frames && !HasQuit; i++) Step(delta);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (tested before each frame) or <paramref name="maxFrames"/> ran.
    /// Between frames it sleeps <paramref name="sleepMs"/> milliseconds so work on other threads (sockets) can progress.
    /// Returns whether the condition held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double delta = DefaultDelta, int sleepMs = 1)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            Step(delta);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    /// <summary>Minimises (true) or restores the window; components hear of it in the next frame.</summary>
    public void Pause(bool paused) => Backend.Window.IsMinimized = paused;

    /// <summary>Gives or takes the window focus; components hear of it in the next frame.</summary>
    public void Focus(bool focused) => Backend.Window.IsFocused = focused;
}
