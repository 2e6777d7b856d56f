using System.Collections.Concurrent;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Time;

/// <summary>
/// The main thread's synchronization context: continuations of awaited tasks come back through it and run in frame
/// step 3. <see cref="Post"/> is thread-safe; a pump runs only work queued before it began, so work that re-posts
/// itself runs in the next frame. Exceptions of posted work (and of async void methods) are logged.
/// </summary>
public sealed class EngineSyncContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    int _mainThreadId;

    internal EngineSyncContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Work waiting for the next pump.</summary>
    public int PendingCount => _queue.Count;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs the work at once on the main thread; from another thread, posts it and waits for the pump.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call, in order.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Exception(ex, "[Engine] posted main-thread work failed"); }
        }
    }
}
