namespace Umbrafell.Engine.Time;

/// <summary>
/// The host's frame clocks, sampled once per frame in its first step: every reading is equal within a frame.
/// Game time is scaled by <see cref="Scale"/>; real time is not.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The longest real delta one frame may add to game time.</summary>
    public const double MaxGameDelta = 1.0 / 3.0;

    double _scale = 1.0;

    /// <summary>min(real delta, 1/3 s) × scale, as sampled at the start of the frame.</summary>
    public double GameDelta { get; private set; }

    /// <summary>Unscaled, uncapped seconds of the last frame.</summary>
    public double RealDelta { get; private set; }

    /// <summary>Sum of game deltas since the host started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Sum of real deltas since the host started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Time scale, never negative (negative or NaN values become 0); 0 pauses game time.</summary>
    public double Scale
    {
        get => _scale;
        set => _scale = double.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>The fixed step, stored for code that scales and restores it; nothing in the engine uses it.</summary>
    public double FixedStep { get; set; } = 0.02;

    /// <summary>Game delta as a float, for battle arithmetic.</summary>
    public float GameDeltaF => (float)GameDelta;

    /// <summary>Real delta as a float.</summary>
    public float RealDeltaF => (float)RealDelta;

    internal void Advance(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0 || double.IsInfinity(realDelta)) realDelta = 0;
        FrameCount++;
        RealDelta = realDelta;
        GameDelta = Math.Min(realDelta, MaxGameDelta) * _scale;
        RealTime += realDelta;
        GameTime += GameDelta;
    }
}
