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
    // The log line's prefix is kept in parts and joined only when a line is written: a stepper that never fails
    // builds no string. With no name the context is used as it is.
    string _context;
    string? _contextName;
    string? _contextSuffix;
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

    /// <summary>
    /// A stepper whose log prefix is <c>context + " " + name + suffix</c> (e.g. "[UnitStateManager]", "BuffState",
    /// ".Start"), joined only if the routine fails.
    /// </summary>
    public GuardedStepper(IEnumerator routine, string context, string name, string suffix, Action<Exception>? onException = null)
        : this(routine, context, onException)
    {
        _contextName = name;
        _contextSuffix = suffix;
    }

    /// <summary>The prefix of the log line written when the routine fails.</summary>
    public string Context
    {
        get
        {
            if (_contextName is null) return _context;
            _context = _context + " " + _contextName + _contextSuffix;
            _contextName = _contextSuffix = null;
            return _context;
        }
    }

    /// <summary>
    /// Runs another routine on this finished stepper, as a new stepper with these arguments would, so that a loop
    /// that runs one guarded routine after another needs one stepper. Only for a stepper that nobody steps any more.
    /// </summary>
    public void Rearm(IEnumerator routine, string context, string name, string suffix)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_stack.Count > 0) throw new InvalidOperationException("The stepper is still running a routine.");
        _stack.Add(routine);
        _context = context;
        _contextName = name;
        _contextSuffix = suffix;
        _current = null;
        Fault = null;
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
                Log.Exception(ex, Context);
                DisposeStack();
                try { _onException?.Invoke(ex); }
                catch (Exception inner) { Log.Exception(inner, Context + " (error handler)"); }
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
