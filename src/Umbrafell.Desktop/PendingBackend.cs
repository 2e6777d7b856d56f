namespace Umbrafell.Desktop;

/// <summary>
/// The back end of a run while it starts beside the first frames: the window, the font and the title do not wait
/// for the embedded server. The clients are pointed at it on the main thread, between frames, once it is up; until
/// then the intro's login waits (<see cref="Backend.ColdStart.AwaitBackend"/>). It is connected only once its
/// <see cref="Game"/> is wired whole, since signing in reads the static data.
/// </summary>
sealed class PendingBackend(Task<(BackendRun? Run, string? Error)> starting, BackendSettings settings) : IAsyncDisposable
{
    BackendRun? _run;
    bool _settled;

    /// <summary>The game this back end serves, set before the first frame; nothing connects before it is wired whole.</summary>
    public PendingGame? Game { get; set; }

    bool GameWired => Game?.Game is not null;

    /// <summary>Why the back end could not start, once its start is over; null while it runs or starts.</summary>
    public string? Problem { get; private set; }

    /// <summary>Before the first scene: connects at once when the start is over, else tells the intro to wait.</summary>
    public void ConnectOrAwait()
    {
        if (!Poll()) return;
        if (!_settled) Backend.ColdStart.AwaitBackend();
    }

    /// <summary>
    /// Between frames: connects once the start is over and the game wired. False when the start failed (see
    /// <see cref="Problem"/>).
    /// </summary>
    public bool Poll()
    {
        if (!_settled && starting.IsCompleted && GameWired) Settle();
        return Problem is null;
    }

    /// <summary>At the end of the run: waits for a start still going, so it can be stopped; its problem, if any.</summary>
    public string? Finish()
    {
        if (!_settled) Settle();
        return Problem;
    }

    /// <summary>The run ends without using the back end (its data is broken): stops the start, never connects.</summary>
    public void Abandon()
    {
        if (_settled) return;
        _settled = true;
        BackendRun.Stop(starting);
    }

    void Settle()
    {
        var (run, problem) = starting.GetAwaiter().GetResult();
        _settled = true;
        _run = run;
        Problem = problem;
        if (problem is null && GameWired) run?.Connect(settings);
    }

    public ValueTask DisposeAsync()
    {
        Finish();
        return _run?.DisposeAsync() ?? ValueTask.CompletedTask;
    }
}
