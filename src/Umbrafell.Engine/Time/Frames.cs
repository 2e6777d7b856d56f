using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Time;

/// <summary>Which clock drives a wait or a tween: game time follows the time scale, real time ignores it.</summary>
public enum TimeBase { Game, Real }

/// <summary>
/// Awaitables on the engine's frames. They complete in frame step 3 of the host, so an awaiting method goes on there,
/// on the main thread. Use them in place of wall-clock <c>Task.Delay</c>, which breaks headless determinism.
/// </summary>
public static class Frames
{
    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrame() => Host.Timers.NextFrame();

    /// <summary>
    /// Completes in the first frame where the chosen time has advanced by <paramref name="seconds"/> since the call
    /// (zero or less: the next frame). Game time stands still at time scale 0.
    /// </summary>
    public static Task Delay(double seconds, TimeBase timeBase = TimeBase.Game, CancellationToken cancellation = default) =>
        Host.Timers.Delay(seconds, timeBase, cancellation);

    static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
}

/// <summary>The host's frame timers behind <see cref="Frames"/>, completed in step 3 in the order they were made.</summary>
internal sealed class FrameTimers
{
    sealed class Timer
    {
        public required TaskCompletionSource Completion;
        public long AfterFrame;
        public double DueAt;
        public TimeBase Base;
        public bool ByTime;
        public CancellationToken Cancellation;
        public bool Done;
    }

    readonly FrameClock _clock;
    readonly List<Timer> _timers = new();
    readonly object _gate = new();
    // How many timers wait, readable without the gate: most frames have none, and take no lock to find that out.
    int _waiting;

    public FrameTimers(FrameClock clock) => _clock = clock;

    public Task NextFrame() => Add(new Timer { Completion = new TaskCompletionSource(), AfterFrame = _clock.FrameCount });

    public Task Delay(double seconds, TimeBase timeBase, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        var now = timeBase == TimeBase.Game ? _clock.GameTime : _clock.RealTime;
        return Add(new Timer
        {
            Completion = new TaskCompletionSource(),
            AfterFrame = _clock.FrameCount,
            DueAt = now + Math.Max(seconds, 0),
            Base = timeBase,
            ByTime = seconds > 0,
            Cancellation = cancellation,
        });
    }

    Task Add(Timer timer)
    {
        lock (_gate)
        {
            _timers.Add(timer);
            Volatile.Write(ref _waiting, _timers.Count);
        }
        return timer.Completion.Task;
    }

    /// <summary>Completes due timers. Continuations captured on the engine context run inline, here.</summary>
    public void Pump()
    {
        // A timer made on another thread after this read is seen by the next frame, as it would be had it come a moment later.
        if (Volatile.Read(ref _waiting) == 0) return;
        Timer[] due;
        lock (_gate)
        {
            if (_timers.Count == 0) return;
            var n = 0;
            foreach (var t in _timers)
                if (IsDue(t)) n++;
            if (n == 0) return;
            due = new Timer[n];
            n = 0;
            foreach (var t in _timers)
                if (IsDue(t)) { t.Done = true; due[n++] = t; }
            _timers.RemoveAll(static t => t.Done);
            Volatile.Write(ref _waiting, _timers.Count);
        }
        foreach (var t in due)
        {
            if (t.Cancellation.IsCancellationRequested) t.Completion.TrySetCanceled(t.Cancellation);
            else t.Completion.TrySetResult();
        }
    }

    bool IsDue(Timer t)
    {
        if (t.Cancellation.IsCancellationRequested) return true;
        if (_clock.FrameCount <= t.AfterFrame) return false;
        if (!t.ByTime) return true;
        return (t.Base == TimeBase.Game ? _clock.GameTime : _clock.RealTime) >= t.DueAt;
    }

    /// <summary>At shutdown: waiting tasks are cancelled so nothing waits for frames that never come.</summary>
    public void CancelAll()
    {
        Timer[] all;
        lock (_gate)
        {
            all = _timers.ToArray();
            _timers.Clear();
            Volatile.Write(ref _waiting, 0);
        }
        foreach (var t in all) t.Completion.TrySetCanceled();
    }
}
