namespace Umbrafell.Desktop;

/// <summary>
/// The back end of a run while it starts beside the first frames: the window, the font and the title do not wait
/// for the embedded server. The clients are pointed at it on the main thread, between frames, once it is up; until
/// then the intro's login waits (<see cref="Backend.ColdStart.AwaitBackend"/>).
/// </summary>
sealed class PendingBackend(Task<(BackendRun? Run, string? Error)> starting, BackendSettings settings) : IAsyncDisposable
{
    BackendRun? _run;
    bool _settled;

    /// <summary>Why the back end could not start, once its start is over; null while it runs or starts.</summary>
    public string? Problem { get; private set; }

    /// <summary>Before the first scene: connects at once when the start is over, else tells the intro to wait.</summary>
    public void ConnectOrAwait()
    {
        if (!Poll()) return;
        if (!_settled) Backend.ColdStart.AwaitBackend();
    }

    /// <summary>Between frames: connects once the start is over. False when it failed (see <see cref="Problem"/>).</summary>
    public bool Poll()
    {
        if (!_settled && starting.IsCompleted) Settle();
        return Problem is null;
    }

    /// <summary>At the end of the run: waits for a start still going, so it can be stopped; its problem, if any.</summary>
    public string? Finish()
    {
        if (!_settled) Settle();
        return Problem;
    }

    void Settle()
    {
        var (run, problem) = starting.GetAwaiter().GetResult();
        _settled = true;
        _run = run;
        Problem = problem;
        if (problem is null) run?.Connect(settings);
    }

    public ValueTask DisposeAsync()
    {
        Finish();
        return _run?.DisposeAsync() ?? ValueTask.CompletedTask;
    }
}
