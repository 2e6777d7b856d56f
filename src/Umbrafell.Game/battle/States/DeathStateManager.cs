/*
 * Deaths are keyed by the unit's node id, so repeated requests join one DeathJob instead of
 * playing the death twice. RequestDeath starts RunDeath, which plays a DeathState under guard and
 * then has CompleteJob notify the callers. The wait routines only poll these jobs and never start
 * one.
 */
using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>One unit's death: every request for it shares a single run and all callers are told, in request order.</summary>
public sealed class DeathJob
{
    public Unit unit;
    public bool isRunning;
    public bool isComplete;
    public readonly List<Action> callbacks = new(2);
    public RoutineHandle? routine;

    public DeathJob(Unit unit) => this.unit = unit;
}

/// <summary>Plays out deaths beside the state machines, one routine per dying unit.</summary>
public sealed class DeathStateManager : NodeComponent
{
    static DeathStateManager? _instance;
    public static DeathStateManager? Instance => _instance.IsAlive() ? _instance : null;

    readonly Dictionary<long, DeathJob> _jobs = new(64);

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);
    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void RequestDeath(Unit? unit, Action? onComplete)
    {
        if (!unit.IsAlive()) return;
        long key = unit.Node.Id;
        if (_jobs.TryGetValue(key, out var job))
        {
            if (job.isComplete) onComplete?.Invoke();
            else if (onComplete != null) job.callbacks.Add(onComplete);
            return;
        }
        job = new DeathJob(unit) { isRunning = true };
        if (onComplete != null) job.callbacks.Add(onComplete);
        // Stored before the routine starts, so the entry is in place whenever RunDeath completes
        // and removes it.
        _jobs[key] = job;
        job.routine = StartRoutine(RunDeath(job, key));
    }

    public IEnumerator WaitDeath(Unit? unit)
    {
        if (!unit.IsAlive() || !_jobs.TryGetValue(unit.Node.Id, out var job)) yield break;
        while (!job.isComplete) yield return null;
    }

    public IEnumerator WaitAllDeaths(IEnumerable<Unit?>? units)
    {
        if (units == null) yield break;
        // Ids are gathered once, at the first step; deaths requested later are not waited for.
        var ids = new List<long>(16);
        foreach (var u in units)
            if (u.IsAlive() && _jobs.ContainsKey(u.Node.Id)) ids.Add(u.Node.Id);
        while (true)
        {
            bool all = true;
            // A missing entry counts as finished, since CompleteJob removes it: with ids 7 and 9,
            // 7 gone and 9 running, the wait goes on for 9 alone.
            foreach (var id in ids)
                if (_jobs.TryGetValue(id, out var j) && !j.isComplete) { all = false; break; }
            if (all) yield break;
            yield return null;
        }
    }

    IEnumerator RunDeath(DeathJob job, long key)
    {
        // A failing death state must not leave the job running for good: its callers would wait for ever.
        if (job.unit.IsAlive())
            yield return new GuardedStepper(new DeathState(job.unit).Start(), "[DeathStateManager] DeathState.Start");
        CompleteJob(job, key);
    }

    void CompleteJob(DeathJob job, long key)
    {
        job.isRunning = false;
        // Set before the callbacks run, so one that requests this death again is answered at once
        // instead of growing the list being walked.
        job.isComplete = true;
        for (int i = 0; i < job.callbacks.Count; i++)
        {
            try { job.callbacks[i]?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, "[DeathStateManager] death callback"); }
        }
        // With the entry gone, a later request for the same unit starts a fresh run.
        if (job.unit.IsAlive()) _jobs.Remove(key);
    }
}
