using Umbrafell.Engine.Core;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Arena;

/// <summary>
/// Keeps a screen's work on the engine's main thread, whoever asks for it. Work started outside a frame would have
/// its awaits come back on a pool thread, which then builds and binds the screen's rows while the frames lay them out
/// and draw them; and a fault of work nobody waits for would go with its task.
/// </summary>
internal static class MainThreadWork
{
    /// <summary>
    /// Starts <paramref name="work"/>, which nobody waits for, under the engine's context: at once inside a frame,
    /// else in the next frame. What it throws is logged as <paramref name="who"/>'s.
    /// </summary>
    public static void Start(NodeComponent owner, Func<Task> work, string who)
    {
        if (EngineOf(owner) is not { } engine) return;
        if (SynchronizationContext.Current == engine) Observe(work, who);
        else engine.Post(_ => { if (!owner.IsDestroyed) Observe(work, who); }, null);
    }

    /// <summary>Runs <paramref name="action"/> at once on the main thread; from another thread, in the next frame.</summary>
    public static void Run(NodeComponent owner, Action action)
    {
        if (EngineOf(owner) is not { } engine) return;
        if (engine.IsMainThread) action();
        else engine.Post(_ => { if (!owner.IsDestroyed) action(); }, null);
    }

    // A component destroyed on the main thread while another thread asks has no work left to do.
    static EngineSyncContext? EngineOf(NodeComponent owner)
    {
        try
        {
            return owner.IsDestroyed ? null : owner.Host.SyncContext;
        }
        catch (ObjectDestroyedException)
        {
            return null;
        }
    }

    static async void Observe(Func<Task> work, string who)
    {
        try
        {
            await work();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, who);
        }
    }
}
