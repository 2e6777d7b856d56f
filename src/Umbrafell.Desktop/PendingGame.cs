namespace Umbrafell.Desktop;

/// <summary>
/// The game of a run while its static data is read beside the title's first frames: the title is wired at once, the
/// rest on the main thread, between frames, once the data is in. The back end is connected only after that
/// (<see cref="PendingBackend"/>), so the intro's login, and with it every press that leads anywhere, waits for both.
/// </summary>
sealed class PendingGame(Task<bool> loading, GameContext.TitleWiring title)
{
    bool _failed;

    /// <summary>The whole game, once the data is loaded and the wiring completed; null before.</summary>
    public GameContext? Game { get; private set; }

    public GameContext.TitleWiring Title => title;

    /// <summary>Between frames: completes the wiring once the data is in. False when the data cannot be used.</summary>
    public bool Poll()
    {
        if (Game is null && !_failed && loading.IsCompleted) Settle();
        return !_failed;
    }

    /// <summary>Waits for the data and completes the wiring; false when the data cannot be used (the load logged why).</summary>
    public bool Complete()
    {
        if (Game is null && !_failed) Settle();
        return !_failed;
    }

    /// <summary>At the end of the run: waits for a load still going, without wiring; false when the data cannot be used.</summary>
    public bool Finish() => Game is not null || !_failed && loading.GetAwaiter().GetResult();

    void Settle()
    {
        if (loading.GetAwaiter().GetResult()) Game = title.Complete();
        else _failed = true;
    }
}
