namespace Umbrafell.Lobby;

/// <summary>
/// One screen on the lobby's stack: its entry, the arguments it was opened with, the name the lobby records for it,
/// the sub-state text when it was opened, and whether it lies over the window as a popup.
/// </summary>
public sealed record ScreenFrame(LobbyScreen Screen, object? Args, string Name, string SubState, bool OverWindow);

/// <summary>
/// The lobby's way back: the screens opened since the home screen, the newest last. Opening a screen already on the
/// stack goes back to it; a window drops the popups above the window it follows. The main state is the newest
/// screen's name; the previous main state is the name recorded before the last change, as the back buttons read it.
/// </summary>
public sealed class ScreenStack
{
    readonly List<ScreenFrame> _frames = [];

    public IReadOnlyList<ScreenFrame> Frames => _frames;
    public ScreenFrame? Top => _frames.Count > 0 ? _frames[^1] : null;
    public ScreenFrame? Beneath => _frames.Count > 1 ? _frames[^2] : null;
    public string MainState => Top?.Name ?? "";
    public string PrevMainState { get; private set; } = "";

    /// <summary>Starts over with one screen (the home screen when the lobby starts, or after a message sends home).</summary>
    public void Reset(ScreenFrame frame)
    {
        _frames.Clear();
        _frames.Add(frame);
    }

    /// <summary>Starts over on the home screen, keeping the previous main state.</summary>
    public void ResetHome(string subState)
    {
        var home = LobbyScreens.LobbyIdleState;
        Reset(new ScreenFrame(home, null, home.State, subState, OverWindow: false));
    }

    public void Push(ScreenFrame frame)
    {
        PrevMainState = MainState;
        int at = IndexOf(frame.Screen.State);
        if (at >= 0) _frames.RemoveRange(at, _frames.Count - at);
        else if (!frame.OverWindow)
            while (Top is { OverWindow: true }) _frames.RemoveAt(_frames.Count - 1);
        _frames.Add(frame);
    }

    /// <summary>
    /// Takes the newest screen off, or the screen <paramref name="from"/> with what lies over it (an overlay laid over
    /// it and since hidden); null when only one screen is left, which stays.
    /// </summary>
    public ScreenFrame? Pop(string? from = null)
    {
        var was = MainState;
        int at = from is null ? -1 : IndexOf(from);
        if (at > 0) _frames.RemoveRange(at + 1, _frames.Count - at - 1);
        if (_frames.Count < 2) return null;
        var top = _frames[^1];
        _frames.RemoveAt(_frames.Count - 1);
        PrevMainState = was;
        return top;
    }

    /// <summary>Records the newest screen under another name (the lobby's own overrides of the main state).</summary>
    public void Relabel(string name)
    {
        if (Top is { } top) _frames[^1] = top with { Name = name };
        else _frames.Add(new ScreenFrame(LobbyScreens.Find(name) ?? new LobbyScreen(name, ScreenKind.Window), null, name, "", false));
    }

    /// <summary>Makes <paramref name="frame"/> the way back from the newest screen, in place of what lay between.</summary>
    public void SetBeneath(ScreenFrame frame)
    {
        if (Top is not { } top) return;
        _frames.RemoveAt(_frames.Count - 1);
        int at = IndexOf(frame.Screen.State);
        if (at >= 0) _frames.RemoveRange(at, _frames.Count - at);
        _frames.Add(frame);
        _frames.Add(top);
        PrevMainState = frame.Name;
    }

    int IndexOf(string state) => _frames.FindIndex(f => f.Screen.State == state);
}
