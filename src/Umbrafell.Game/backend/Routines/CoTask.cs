/*
 * Bridges callback routines to async code. Run starts Driver on the nested CoroutineRunner and
 * returns the task; Driver builds the caller's routine, waits for it to end and completes the task
 * with the value last reported.
 */
using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Backend;

/// <summary>Turns a routine that reports through a callback into an awaitable task, run on a host of its own.</summary>
public static class CoTask
{
    public static Task<T?> Run<T>(Func<Action<T?>, IEnumerator> routineFactory)
    {
        ArgumentNullException.ThrowIfNull(routineFactory);
        // Continuations run after the routine's step, never inside it.
        var completion = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // This name binds to the nested class, not to the shared runner of the namespace. Without
        // an engine host its getter throws straight out of Run, not through the task.
        CoroutineRunner.Instance.StartRoutine(Driver(routineFactory, completion));
        return completion.Task;
    }

    static IEnumerator Driver<T>(Func<Action<T?>, IEnumerator> routineFactory, TaskCompletionSource<T?> completion)
    {
        var holder = new Holder<T>();
        IEnumerator routine;
        // Guards the factory call alone, since C# forbids a yield return inside a try that has a
        // catch.
        try
        {
            routine = routineFactory(value =>
            {
                holder.result = value;
                holder.done = true;
            });
        }
        catch (Exception ex)
        {
            completion.TrySetException(ex);
            yield break;
        }
        yield return CoroutineRunner.Instance.StartRoutine(routine);
        // Completes when the routine ends, not when it reports; a routine that never reports
        // yields the default value.
        completion.TrySetResult(holder.result);
    }

    sealed class Holder<T>
    {
        public T? result;
        public bool done;
    }

    /// <summary>The task bridge's own persistent host, apart from the shared one.</summary>
    public sealed class CoroutineRunner : NodeComponent
    {
        static CoroutineRunner? _instance;

        public static CoroutineRunner Instance
        {
            get
            {
                // A destroyed host fails this test and is replaced by a new one.
                if (_instance.IsAlive()) return _instance;
                if (EngineHost.Current is null) throw new InvalidOperationException("[CoTask] No engine host is running.");
                var node = new Node("[CoTask]");
                EngineHost.Current.Scenes.KeepAcrossLoads(node);
                _instance = node.Add<CoroutineRunner>();
                return _instance;
            }
        }

        protected override void OnDestroyed() => Singleton.Release(ref _instance, this);
    }
}
