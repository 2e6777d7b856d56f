using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Time;

/// <summary>
/// The device's wall clock and time zone, the one place game code reads them. On the desktop the UTC time
/// is the system clock; headless it is a pinned start plus the engine's real elapsed time (plus any
/// <see cref="Jump"/>), so a test sees the same instants every run. Timers made through it (so also
/// <c>Task.Delay(span, clock)</c> and <c>new CancellationTokenSource(span, clock)</c>) run on the engine's
/// real clock and fire on the main thread in frame step 3, never on a pool thread.
/// </summary>
public sealed class DeviceClock : TimeProvider, IFrameService
{
    readonly Func<double> _realTime;
    readonly object _gate = new();
    readonly List<EngineTimer> _timers = new();
    readonly double _realTimeAtPin;
    DateTimeOffset? _pinnedUtc;
    TimeZoneInfo? _zone;

    DeviceClock(Func<double> realTime, DateTimeOffset? pinnedUtc)
    {
        _realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
        _pinnedUtc = pinnedUtc?.ToUniversalTime();
        _realTimeAtPin = realTime();
    }

    /// <summary>The desktop clock: the system's UTC time and the process time zone.</summary>
    public static DeviceClock Desktop(Func<double> realTime) => new(realTime, null);

    /// <summary>A pinned clock: <paramref name="startUtc"/> now, then moving with the engine's real time.</summary>
    public static DeviceClock Pinned(DateTimeOffset startUtc, Func<double> realTime, TimeZoneInfo? zone = null) =>
        new(realTime, startUtc) { _zone = zone };

    public bool IsPinned => _pinnedUtc is not null;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            if (_pinnedUtc is not { } pinned) return DateTimeOffset.UtcNow;
            return pinned + TimeSpan.FromSeconds(_realTime() - _realTimeAtPin);
        }
    }

    /// <summary>Moves a pinned clock by <paramref name="offset"/> (either way); the real clock is not touched.</summary>
    public void Jump(TimeSpan offset)
    {
        lock (_gate)
        {
            if (_pinnedUtc is null) throw new InvalidOperationException("Only a pinned clock can jump.");
            _pinnedUtc += offset;
        }
    }

    /// <summary>Sets a pinned clock so that it reads <paramref name="utc"/> now.</summary>
    public void SetUtcNow(DateTimeOffset utc) => Jump(utc - GetUtcNow());

    /// <summary>The zone in use: the pinned one, else the process zone (read afresh, so a changed TZ shows).</summary>
    public override TimeZoneInfo LocalTimeZone => _zone ?? TimeZoneInfo.Local;

    public TimeZoneInfo LocalZone => LocalTimeZone;

    /// <summary>Pins the zone the clock reports, or (null) follows the process zone again.</summary>
    public void PinZone(TimeZoneInfo? zone) => _zone = zone;

    public DateTime UtcNow => GetUtcNow().UtcDateTime;

    /// <summary>The local wall time: of kind Local in the process zone, Unspecified in a pinned other zone.</summary>
    public DateTime LocalNow
    {
        get
        {
            var zone = LocalZone;
            var utc = UtcNow;
            return ReferenceEquals(zone, TimeZoneInfo.Local) || zone.Id == TimeZoneInfo.Local.Id
                ? utc.ToLocalTime()
                : TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        }
    }

    /// <summary>The zone's offset from UTC right now, in minutes (345 in Kathmandu, -240 in New York in summer).</summary>
    public double UtcOffsetMinutes => LocalZone.GetUtcOffset(GetUtcNow()).TotalMinutes;

    /// <summary>Timestamps follow the engine's real clock, in ticks.</summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(_realTime() * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new EngineTimer(this, callback, state);
        lock (_gate) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Frame step 3: runs the callbacks of timers due by <paramref name="realTime"/>, in the order the timers were made.</summary>
    public void PumpMainThread(double realTime)
    {
        EngineTimer[] timers;
        lock (_gate) timers = _timers.ToArray();
        foreach (var timer in timers)
            timer.FireIfDue(realTime);
    }

    void IFrameService.Shutdown()
    {
        lock (_gate) _timers.Clear();
    }

    void Remove(EngineTimer timer)
    {
        lock (_gate) _timers.Remove(timer);
    }

    sealed class EngineTimer(DeviceClock clock, TimerCallback callback, object? state) : ITimer
    {
        double _due = double.PositiveInfinity;
        double _period = double.PositiveInfinity;
        bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            ValidateSpan(dueTime, nameof(dueTime));
            ValidateSpan(period, nameof(period));
            var now = clock._realTime();
            lock (clock._gate)
            {
                if (_disposed) return false;
                _due = dueTime == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : now + dueTime.TotalSeconds;
                _period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? double.PositiveInfinity : period.TotalSeconds;
                return true;
            }
        }

        static void ValidateSpan(TimeSpan span, string name)
        {
            if (span < TimeSpan.Zero && span != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(name, "A timer span must be zero or more, or infinite.");
        }

        internal void FireIfDue(double realTime)
        {
            lock (clock._gate)
            {
                if (_disposed || realTime < _due) return;
                // A periodic timer that fell behind fires once and then keeps its rhythm from now.
                _due = double.IsPositiveInfinity(_period) ? double.PositiveInfinity : Math.Max(_due + _period, realTime + 1e-9);
            }
            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[DeviceClock] A timer callback failed");
            }
        }

        public void Dispose()
        {
            lock (clock._gate) _disposed = true;
            clock.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
