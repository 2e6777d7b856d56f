namespace Umbrafell.Engine.Hosting;

/// <summary>
/// A service the host calls at fixed points of every frame, in the order the services were added.
/// Clocks, transports and stores plug into the frame through it without the host knowing them.
/// </summary>
public interface IFrameService
{
    /// <summary>Frame step 1, right after the engine clocks advanced.</summary>
    void BeginFrame(double realTime, double realDelta) { }

    /// <summary>Frame step 3, on the main thread: due timers fire, finished requests become visible.</summary>
    void PumpMainThread(double realTime) { }

    /// <summary>At quit or host shutdown, after every object got its quit notice.</summary>
    void Shutdown() { }
}
