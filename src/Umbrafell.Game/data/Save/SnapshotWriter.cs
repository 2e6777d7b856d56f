using System.Buffers;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

/// <summary>
/// Writes snapshots off the main thread, one at a time and in the order they were stored. At most one waits
/// behind the one being written: a newer snapshot replaces a waiting one, which then is never written, so a
/// burst of saves costs two writes and the file always ends with the last. A snapshot comes as the means to build
/// its text, which runs on the writer too. Each write runs in the execution context of the call that stored it. A
/// caller that waits for a snapshot the writer has not taken up yet writes it itself, one write at a time as ever,
/// rather than sleep until the writer's thread is woken for it.
/// </summary>
sealed class SnapshotWriter
{
    readonly object _gate = new();
    readonly Action<string, ReadOnlySequence<byte>> _write;
    readonly Action<Exception> _failed;
    readonly Action<SnapshotWriter> _start;
    Job? _waiting;
    // The thread writing a snapshot now, if any: the writer's, or a caller's that waited for it.
    Thread? _writerThread;
    // The writer is queued or running; it stops once nothing waits and nothing is being written.
    bool _running;
    long _submitted;
    long _settled;

    /// <param name="write">Writes one snapshot to the file named.</param>
    /// <param name="failed">Told what stopped a write; the snapshot is then given up.</param>
    /// <param name="start">Sets the writer going on a thread of its own; the thread pool unless a test holds it back.</param>
    public SnapshotWriter(Action<string, ReadOnlySequence<byte>> write, Action<Exception> failed, Action<SnapshotWriter>? start = null)
    {
        _write = write;
        _failed = failed;
        _start = start ?? (static writer => ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.Drain(), writer, preferLocal: false));
    }

    /// <summary>Lets a test see the moment a caller starts waiting for a write, in the caller's flow of work.</summary>
    internal static readonly AsyncLocal<Action?> WaitStarting = new();

    /// <summary>
    /// Queues a snapshot for <paramref name="path"/> whose text <paramref name="build"/> makes on the writer when its
    /// turn comes, and owns that text; a snapshot still waiting is dropped, never built. A failure to build is told
    /// as a failed write.
    /// </summary>
    public void Submit(string path, Func<SnapshotBuffer> build)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(build);
        var context = ExecutionContext.Capture();
        Job? superseded;
        bool start;
        lock (_gate)
        {
            superseded = _waiting;
            _waiting = new Job(this, path, build, context, ++_submitted);
            start = !_running;
            _running = true;
        }
        superseded?.Release();
        if (start) _start(this);
    }

    /// <summary>Returns once everything submitted so far is written or has failed.</summary>
    public void Flush() => Wait(dropWaiting: false);

    /// <summary>Drops the snapshot that waits, then returns once the one being written is done.</summary>
    public void Discard() => Wait(dropWaiting: true);

    void Wait(bool dropWaiting)
    {
        Job? dropped = null;
        long target;
        lock (_gate)
        {
            if (dropWaiting)
            {
                dropped = _waiting;
                _waiting = null;
            }
            target = _submitted;
            // The writer never waits for its own work.
            if (!_running || _settled >= target || ReferenceEquals(Thread.CurrentThread, _writerThread)) target = 0;
        }
        dropped?.Release();
        if (target == 0) return;
        WaitStarting.Value?.Invoke();
        while (true)
        {
            Job? job;
            lock (_gate)
            {
                // A dropped snapshot settles when the writer runs dry.
                while (_running && _settled < target && (dropWaiting || _writerThread != null || _waiting?.Context == null))
                    Monitor.Wait(_gate);
                if (!_running || _settled >= target) return;
                job = Take();
            }
            Write(job);
        }
    }

    /// <summary>The waiting snapshot, now being written by the calling thread; under the gate.</summary>
    Job Take()
    {
        var job = _waiting!;
        _waiting = null;
        _writerThread = Thread.CurrentThread;
        return job;
    }

    void Write(Job job)
    {
        try
        {
            if (job.Context == null) job.Run();
            else ExecutionContext.Run(job.Context, static job => ((Job)job!).Run(), job);
        }
        finally
        {
            job.Release();
            lock (_gate)
            {
                _writerThread = null;
                // Everything submitted before it is settled too: written earlier or replaced by it.
                _settled = job.Sequence;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The writer's own loop: writes what waits until nothing does.</summary>
    internal void Drain()
    {
        while (true)
        {
            Job? job;
            lock (_gate)
            {
                // A caller that waited may be writing the snapshot itself; what it leaves is the writer's.
                while (_writerThread != null) Monitor.Wait(_gate);
                if (_waiting == null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = Take();
            }
            Write(job);
        }
    }

    sealed class Job(SnapshotWriter owner, string path, Func<SnapshotBuffer> build, ExecutionContext? context, long sequence)
    {
        SnapshotBuffer? _text;
        public ExecutionContext? Context { get; } = context;
        public long Sequence { get; } = sequence;

        /// <summary>Gives the text's room back; a job dropped before its turn has none.</summary>
        public void Release()
        {
            _text?.Dispose();
            _text = null;
        }

        public void Run()
        {
            try
            {
                _text = build();
                owner._write(path, _text.Written());
            }
            catch (Exception ex)
            {
                try { owner._failed(ex); }
                catch { /* a failure report must not stop the writer */ }
            }
        }
    }
}
