using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>The engine clock as the battle reads it, and the waits the battle states share.</summary>
public static class BattleTime
{
    static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>Seconds of unscaled real time since start (frame-sampled).</summary>
    public static float RealTime => (float)Host.Clock.RealTime;

    /// <summary>Game-time length of the current frame; follows the battle speed and is 0 while paused.</summary>
    public static float GameDelta => Host.Clock.GameDeltaF;

    public static double TimeScale
    {
        get => Host.Clock.Scale;
        set => Host.Clock.Scale = value;
    }

    // Cached game-time waits; many routines may yield the same object at once.
    public static readonly Wait Wait002 = Wait.GameSeconds(0.02);
    public static readonly Wait Wait005 = Wait.GameSeconds(0.05);
    public static readonly Wait Wait007 = Wait.GameSeconds(0.07);
    public static readonly Wait Wait01 = Wait.GameSeconds(0.1);
    public static readonly Wait Wait015 = Wait.GameSeconds(0.15);
    public static readonly Wait Wait02 = Wait.GameSeconds(0.2);
    public static readonly Wait Wait03 = Wait.GameSeconds(0.3);
    public static readonly Wait Wait05 = Wait.GameSeconds(0.5);
}
