namespace Umbrafell.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one linear timeline. Children are owned by the sequence: they stop being advanced
/// on their own, play when the sequence time reaches them, and die with it without events of their own.
/// </summary>
public sealed class TweenSequence : Tween
{
    sealed class Entry
    {
        public required float At;
        public Tween? Child;
        public Action? Callback;
        public bool Done;
        public float End => At + (Child is null ? 0f : ChildSpan(Child));
    }

    readonly List<Entry> _entries = new();
    float _lastAppendAt;

    public TweenSequence() => Ease = Ease.Linear;

    public int Count => _entries.Count;

    /// <summary>Adds a tween after everything so far.</summary>
    public TweenSequence Append(Tween tween)
    {
        float at = Duration;
        _lastAppendAt = at;
        return Add(at, tween);
    }

    /// <summary>Adds a tween starting together with the one appended last.</summary>
    public TweenSequence Join(Tween tween) => Add(_lastAppendAt, tween);

    /// <summary>Adds a tween at <paramref name="time"/> seconds from the sequence start.</summary>
    public TweenSequence Insert(float time, Tween tween) => Add(Math.Max(0f, time), tween);

    public TweenSequence AppendInterval(float seconds)
    {
        _lastAppendAt = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _lastAppendAt = Duration;
        _entries.Add(new Entry { At = Duration, Callback = callback });
        return this;
    }

    public TweenSequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var entry = new Entry { At = Math.Max(0f, time), Callback = callback };
        _entries.Add(entry);
        Duration = Math.Max(Duration, entry.At);
        return this;
    }

    TweenSequence Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent is not null) throw new InvalidOperationException("a tween can belong to one sequence only");
        tween.Runner?.Adopt(tween);
        tween.Parent = this;
        var entry = new Entry { At = at, Child = tween };
        _entries.Add(entry);
        Duration = Math.Max(Duration, entry.End);
        return this;
    }

    /// <summary>A child's length on the timeline; an endless child counts one loop.</summary>
    static float ChildSpan(Tween child) =>
        child.Loops < 0 ? child.Delay + child.Duration : child.TotalDuration;

    float _renderedTime = -1f;

    protected override void Render(float time, bool atEnd)
    {
        if (float.IsPositiveInfinity(time)) { RunTo(Duration); return; }
        if (Duration <= 0)
        {
            RunTo(0);
            return;
        }
        int loop = atEnd && Loops > 0 ? Loops - 1 : (int)MathF.Floor(time / Duration);
        float local = atEnd ? Duration : time - loop * Duration;
        int currentLoop = _renderedTime < 0 ? 0 : (int)MathF.Floor(_renderedTime / Duration);
        if (_renderedTime >= 0 && _renderedTime >= Duration * (currentLoop + 1) - 1e-6f) currentLoop++;
        // Finish every loop the step crossed, then start the loop we are in.
        while (currentLoop < loop)
        {
            RunTo(Duration);
            RestartLoop();
            currentLoop++;
        }
        RunTo(local);
        _renderedTime = loop * Duration + local;
    }

    void RestartLoop()
    {
        // Reverse order so the earliest child's start value is the one left showing.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.Done = false;
            if (e.Child is not null)
            {
                e.Child.ResetForLoop();
                if (e.At <= 0) e.Child.GoTo(0);
            }
        }
    }

    void RunTo(float local)
    {
        foreach (var e in _entries)
        {
            if (e.Done || local < e.At) continue;
            if (e.Callback is not null)
            {
                e.Done = true;
                Fire(e.Callback, "sequence callback");
                if (!IsActive) return;
                continue;
            }
            var child = e.Child!;
            if (!child.IsActive) { e.Done = true; continue; }
            float childTime = Math.Min(local - e.At, ChildSpan(child));
            child.GoTo(childTime);
            if (childTime >= ChildSpan(child)) e.Done = true;
            if (!IsActive) return;
        }
    }

    internal override void ResetForLoop()
    {
        base.ResetForLoop();
        _renderedTime = -1f;
        foreach (var e in _entries)
        {
            e.Done = false;
            e.Child?.ResetForLoop();
        }
    }

    protected override void KillChildrenSilently()
    {
        foreach (var e in _entries) e.Child?.KillSilently();
    }
}
