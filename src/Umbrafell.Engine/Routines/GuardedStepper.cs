using System.Collections;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Routines;

/// <summary>
/// Runs a routine and every routine nested in it on its own stack, handing only waits up to the scheduler,
/// so that an exception at any depth is caught here: it is logged, the stack is disposed and the stepper
/// ends as if the routine had finished. Nested enumerators handed up would escape the catch.
/// </summary>
public sealed class GuardedStepper : IEnumerator, IDisposable
{
    readonly List<IEnumerator> _stack = new(4);
    readonly string _context;
    readonly Action<Exception>? _onException;
    object? _current;

    /// <param name="routine">The routine to run.</param>
    /// <param name="context">Prefix of the log line written when it fails, e.g. "[BattleState] Start".</param>
    /// <param name="onException">Called after logging, when the routine failed.</param>
    public GuardedStepper(IEnumerator routine, string context = "[Routines] guarded routine", Action<Exception>? onException = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _stack.Add(routine);
        _context = context;
        _onException = onException;
    }

    /// <summary>The exception that ended the routine, or null.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>True once the routine finished, failed or was disposed.</summary>
    public bool IsFinished => _stack.Count == 0;

    public object? Current => _current;

    public bool MoveNext()
    {
        _current = null;
        while (_stack.Count > 0)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fault = ex;
                Log.Exception(ex, _context);
                DisposeStack();
                try { _onException?.Invoke(ex); }
                catch (Exception inner) { Log.Exception(inner, _context + " (error handler)"); }
                return false;
            }

            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                RoutineScheduler.DisposeQuietly(top);
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Add(nested);
                continue;
            }
            _current = yielded;
            return true;
        }
        return false;
    }

    void DisposeStack()
    {
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            var e = _stack[i];
            _stack.RemoveAt(i);
            RoutineScheduler.DisposeQuietly(e);
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => DisposeStack();
}
