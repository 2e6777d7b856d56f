namespace Umbrafell.Battle;

/// <summary>
/// The "it has reported back" flag of a step that completes through a callback, with its callback and its test
/// made once, so a wait on such a step needs no closure. A routine takes one, hands <see cref="Done"/> to the step,
/// waits on <see cref="IsDone"/> when the step has not yet reported, and gives it back once it has: a flag is
/// reused only after its callback came, and every step reports exactly once, so a reused flag hears nobody else's
/// call. One whose callback never came (its routine was stopped) is left to the collector.
/// </summary>
internal sealed class Completion
{
    const int Kept = 16;

    [ThreadStatic] static Stack<Completion>? _free;

    bool _done;
    int _awaited; // callbacks still to come

    /// <summary>The callback to hand to the step.</summary>
    public readonly Action Done;

    /// <summary>The test to wait on.</summary>
    public readonly Func<bool> IsDone;

    Completion()
    {
        Done = () => _done = --_awaited <= 0;
        IsDone = () => _done;
    }

    public bool HasCompleted => _done;

    public static Completion Take() => Take(1);

    /// <summary>A flag that comes up once <paramref name="calls"/> steps have reported (at once for none).</summary>
    public static Completion Take(int calls)
    {
        var free = _free;
        var c = free is { Count: > 0 } ? free.Pop() : new Completion();
        c._awaited = calls;
        c._done = calls <= 0;
        return c;
    }

    /// <summary>Gives the flag back for reuse, if its callback has come; otherwise keeps away from it.</summary>
    public void Release()
    {
        if (!_done) return;
        var free = _free ??= new Stack<Completion>(Kept);
        if (free.Count < Kept) free.Push(this);
    }
}
