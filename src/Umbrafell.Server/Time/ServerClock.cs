namespace Umbrafell.Server.Time;

/// <summary>The only source of "now" for every rule of the server.</summary>
public interface IServerClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemServerClock : IServerClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>
/// A clock the tests and development mode move by hand. Started at an instant it stands still until told;
/// started following the system clock it keeps ticking, shifted by whatever was set or advanced.
/// </summary>
public sealed class FakeServerClock : IServerClock
{
    readonly object _gate = new();
    readonly bool _follows;
    DateTime _fixed;
    TimeSpan _shift;

    public FakeServerClock(DateTime startUtc) => _fixed = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    FakeServerClock() => _follows = true;

    public static FakeServerClock FollowingSystem() => new();

    public DateTime UtcNow
    {
        get { lock (_gate) return _follows ? DateTime.UtcNow + _shift : _fixed; }
    }

    public void Set(DateTime utc)
    {
        utc = DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc);
        lock (_gate)
        {
            if (_follows) _shift = utc - DateTime.UtcNow;
            else _fixed = utc;
        }
    }

    public void Advance(TimeSpan span)
    {
        lock (_gate)
        {
            if (_follows) _shift += span;
            else _fixed += span;
        }
    }
}

/// <summary>The instants the back end writes: from 2000 up to 2100, UTC.</summary>
public static class InstantRange
{
    public static readonly DateTime Earliest = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime End = new(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static bool Contains(DateTime utc) => utc >= Earliest && utc < End;
}

/// <summary>The offset rules of the player's day: pinned at the first time call, clamped to what zones allow.</summary>
public static class Offsets
{
    public const int Min = -840;
    public const int Max = 840;

    public static int Clamp(long minutes) => (int)Math.Clamp(minutes, Min, Max);
}
