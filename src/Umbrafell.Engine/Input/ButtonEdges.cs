namespace Umbrafell.Engine.Input;

/// <summary>
/// The presses and releases of one button in the order they happened, handed to the frames one press and one
/// release at a time. A press and its release between two frames still make one click, and edges a frame
/// cannot take keep for the next one, so no quick click is lost.
/// </summary>
public sealed class ButtonEdges
{
    readonly Queue<bool> _edges = new();
    bool _down;
    bool _downAfterQueued;

    /// <summary>A press as it happened; a press while already down is ignored.</summary>
    public void Press()
    {
        if (_downAfterQueued) return;
        _downAfterQueued = true;
        _edges.Enqueue(true);
    }

    /// <summary>A release as it happened; a release while already up is ignored.</summary>
    public void Release()
    {
        if (!_downAfterQueued) return;
        _downAfterQueued = false;
        _edges.Enqueue(false);
    }

    /// <summary>
    /// This frame's share: a press, then its release, at most one of each. A release that comes first is taken
    /// alone, since a frame handles its press before its release; the next press waits for the next frame.
    /// </summary>
    public void TakeFrame(out bool down, out bool pressed, out bool released)
    {
        pressed = released = false;
        if (_edges.TryPeek(out var first) && first) { _edges.Dequeue(); pressed = true; _down = true; }
        if (_edges.TryPeek(out var next) && !next) { _edges.Dequeue(); released = true; _down = false; }
        down = _down;
    }
}
